namespace Zorlan.Engine;

/// <summary>
/// Draws a chain of sprites (a body of overlapping discs) as one thing, for much less fill than one picture a link:
/// each run of neighbouring links that show <see cref="StripSprite"/> in one colour becomes a textured strip through
/// their centres, with the run's last link drawn as its own picture so that the edge to the run behind it stays the
/// round edge of a disc; links with another picture are drawn as pictures, with copies between links that lie far
/// apart so the chain stays closed at any spacing. The links keep their own renderers (their picture, colour, place
/// and scale say how they look); the chain draws them in its place in the sorting order, and the painter leaves
/// them out of the sprite pass. Links go from the head: part <see cref="FirstLink"/> is drawn on top, the last one
/// lowest, and the part before the first (the head, drawn by its own renderer) is where the strip ends.
/// </summary>
public sealed class ChainRenderer : Component
{
    private GameObject?[] _objects = new GameObject?[64];
    private SpriteRenderer?[] _links = new SpriteRenderer?[64];
    private int _count;

    /// <summary>Active and enabled as of the last <see cref="Refresh"/>: looked up once a frame, not once a link.</summary>
    private bool _drawing;

    /// <summary>The chain's objects, head first; each link has a <see cref="SpriteRenderer"/>.</summary>
    public IReadOnlyList<GameObject>? Parts { get; set; }

    /// <summary>Room for this many parts, made at once, so that a chain growing in play makes no room of its own.</summary>
    public int Capacity
    {
        get => _objects.Length;
        set
        {
            if (value <= _objects.Length) return;
            Array.Resize(ref _objects, value);
            Array.Resize(ref _links, value);
        }
    }

    /// <summary>The first part drawn as a link; the parts before it draw themselves.</summary>
    public int FirstLink { get; set; } = 1;

    /// <summary>Links showing this picture join into strips.</summary>
    public Sprite? StripSprite { get; set; }

    /// <summary>
    /// The strip's picture: its height runs from one side of the chain to the other and its width repeats from link to
    /// link, the next link toward the head at the right (a picture of overlapping discs one spacing apart keeps the
    /// chain's rib pattern).
    /// </summary>
    public Texture? StripTexture { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>Parts the chain holds now, the ones before <see cref="FirstLink"/> included.</summary>
    internal int Count => _count;

    /// <summary>Part i's renderer as of the last <see cref="Refresh"/>, or null for a part without one.</summary>
    internal SpriteRenderer? Link(int i) => _links[i];

    internal GameObject? PartObject(int i) => _objects[i];

    /// <summary>True when the chain draws this renderer, so the sprite pass must leave it alone.</summary>
    internal bool Draws(SpriteRenderer r) =>
        _drawing && r.ChainIndex >= FirstLink && r.ChainIndex < _count && ReferenceEquals(_links[r.ChainIndex], r);

    /// <summary>Catches up with the parts list: new or replaced parts have their renderer looked up once and marked.</summary>
    internal void Refresh()
    {
        _drawing = IsActiveAndEnabled;
        var parts = Parts;
        int n = parts?.Count ?? 0;
        if (n > _objects.Length)
        {
            int size = Math.Max(n, _objects.Length * 2);
            Array.Resize(ref _objects, size);
            Array.Resize(ref _links, size);
        }
        for (int i = 0; i < n; i++)
        {
            var go = parts![i];
            if (ReferenceEquals(_objects[i], go)) continue;
            _objects[i] = go;
            var r = go.GetComponent<SpriteRenderer>();
            _links[i] = r;
            if (r is not null && i >= FirstLink)
            {
                r.Chain = this;
                r.ChainIndex = i;
            }
        }
        for (int i = n; i < _count; i++)
        {
            _objects[i] = null;
            _links[i] = null;
        }
        _count = n;
    }
}

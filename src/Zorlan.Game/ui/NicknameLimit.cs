using System.Collections;
using System.Numerics;
using Zorlan.Engine;

namespace Zorlan.Game.UI;

/// <summary>
/// The nickname entry's limit, shown as the player types: a count of the characters under the field while it has
/// the keys, lit when the entry is full, and a short shake of the field when something typed or pasted did not go in.
/// </summary>
public sealed class NicknameLimit : Component
{
    public const double ShakeSeconds = 0.35;
    public const float ShakePixels = 7f;
    public static readonly Color CountColor = new(0.62f, 0.68f, 0.82f), FullColor = Color.FromHex("#ffd740"), RefusedColor = Color.FromHex("#ff6e6e");

    public InputFieldWidget Field = null!;
    /// <summary>What shakes with the field (its frame).</summary>
    public Widget? Frame;
    public TextWidget Count = null!;

    private Vector3 _fieldAt, _frameAt;
    private double _refusedAt = double.NegativeInfinity;
    private string _counted = "\0";
    private int _limit;

    /// <summary>Real seconds since an entry was refused, or infinity.</summary>
    public double SinceRefused => Runtime.Time.RealSeconds - _refusedAt;

    protected override void Start()
    {
        _fieldAt = Field.Transform.Position;
        if (Frame is not null) _frameAt = Frame.Transform.Position;
        Field.LimitReached += () => _refusedAt = Runtime.Time.RealSeconds;
        Count.GameObject.SetActive(false);
        StartCoroutine(EveryFrame());
    }

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            Refresh();
            yield return null;
        }
    }

    private void Refresh()
    {
        bool shown = Field.Focused && Field.IsActiveAndEnabled;
        if (Count.GameObject.ActiveSelf != shown) Count.GameObject.SetActive(shown);
        double since = SinceRefused;
        if (shown && (Field.Text != _counted || _limit != Field.CharacterLimit))
        {
            _counted = Field.Text;
            _limit = Field.CharacterLimit;
            Count.Text = CachedText.Number(Field.CharacterCount) + "/" + CachedText.Number(_limit);
        }
        bool full = Field.CharacterCount >= Field.CharacterLimit;
        Count.Color = since < 2 * ShakeSeconds ? RefusedColor : full ? FullColor : CountColor;
        // A few quick swings either way, dying down.
        float dx = since < ShakeSeconds ? ShakePixels * (float)((1 - since / ShakeSeconds) * Math.Sin(since * 2 * Math.PI * 9)) : 0f;
        Place(Field, _fieldAt, dx);
        if (Frame is not null) Place(Frame, _frameAt, dx);
    }

    private static void Place(Widget w, Vector3 at, float dx)
    {
        var to = at + new Vector3(dx, 0, 0);
        if (w.Transform.Position != to) w.Transform.Position = to;
    }
}

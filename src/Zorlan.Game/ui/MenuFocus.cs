using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Scenes;

namespace Zorlan.Game.UI;

/// <summary>
/// The menus without a mouse. The arrow keys or the D-pad move a focus to the nearest button in that direction, and
/// the gamepad's south button, Space or Enter press it. The focus shows from the first such key (which only shows it)
/// and goes when the mouse moves or clicks; without it, Enter plays. On the skin screen left and right change the
/// skin, and the focus rests on the play button.
/// </summary>
public class MenuFocus : Component
{
    /// <summary>The ring drawn around the focused button, with its round and its long picture.</summary>
    public ImageWidget Ring = null!;
    public Sprite RoundPicture = null!, PillPicture = null!;
    public ButtonWidget PlayButton = null!;

    /// <summary>A card over the menus or the game: while set, the focus rests only on the buttons under it.</summary>
    public GameObject? Within;

    private GameObject? _card;
    private readonly List<ButtonWidget> _buttons = new();
    private ButtonWidget? _focused;
    private bool _shown;

    /// <summary>The focused button while the focus shows, else null.</summary>
    public ButtonWidget? Focused => _shown ? _focused : null;

    protected override void Start() => Ring.GameObject.SetActive(false);

    /// <summary>Once a frame, before the keys are read for playing: <paramref name="menus"/> tells whether the menus take buttons.</summary>
    public void Read(bool menus)
    {
        var ui = Scene.Screens();
        // A player who moved the focus and plays on with the keys or a pad finds it again when the menus come back.
        if (Input.LastDevice is InputDevice.Pointer or InputDevice.None) _shown = false;
        // A card opened from the keys or a pad shows the focus on its first button at once: its south button answers.
        if (Within != _card)
        {
            _card = Within;
            if (_card is not null && Input.LastDevice is InputDevice.Keyboard or InputDevice.Gamepad) _shown = true;
        }
        if (!menus || ui is null)
        {
            Place(false);
            return;
        }
        int left = Input.Presses(GameActions.MenuLeft), right = Input.Presses(GameActions.MenuRight), up = Input.Presses(GameActions.MenuUp), down = Input.Presses(GameActions.MenuDown);
        int confirms = Input.Presses(GameActions.Confirm);
        bool skins = Within is null && ui.SkinScreen.ActiveSelf;
        if (skins)
        {
            for (int i = 0; i < left; i++) ui.PreviousSkin();
            for (int i = 0; i < right; i++) ui.NextSkin();
        }
        Gather(skins);
        if (_focused is null || !_buttons.Contains(_focused))
            _focused = _buttons.Contains(PlayButton) ? PlayButton : _buttons.Count > 0 ? _buttons[0] : null;

        if (!_shown)
        {
            if (left + right + up + down + confirms > 0 && Input.LastDevice is InputDevice.Keyboard or InputDevice.Gamepad) _shown = true;
        }
        else if (_focused is not null)
        {
            if (!skins)
            {
                for (int i = 0; i < left; i++) Move(new Vector2(-1, 0));
                for (int i = 0; i < right; i++) Move(new Vector2(1, 0));
            }
            for (int i = 0; i < up; i++) Move(new Vector2(0, -1));
            for (int i = 0; i < down; i++) Move(new Vector2(0, 1));
            if (Input.Pressed(GameActions.Accept))
            {
                Input.Use(GameActions.Accept);
                confirms++;
            }
            var chosen = _focused;
            for (int i = 0; i < confirms && chosen is { IsActiveAndEnabled: true, Interactable: true }; i++) chosen.Click();
        }
        Place(true);
    }

    /// <summary>The buttons the focus can rest on: shown, taking clicks, on the screen in front; on the skin screen only play.</summary>
    private void Gather(bool skins)
    {
        _buttons.Clear();
        if (skins)
        {
            if (PlayButton.IsActiveAndEnabled && PlayButton.Interactable) _buttons.Add(PlayButton);
            return;
        }
        var widgets = Scene.Widgets;
        for (int i = 0; i < widgets.Count; i++)
        {
            if (widgets[i] is not ButtonWidget b || !b.IsActiveAndEnabled || !b.Interactable || b.Color.A < 0.05f) continue;
            if (Within is not null && !Under(b.Transform, Within.Transform)) continue;
            var r = b.Rect;
            if (r.W >= 1 && r.H >= 1) _buttons.Add(b);
        }
    }

    private static bool Under(Transform t, Transform root)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (at == root) return true;
        return false;
    }

    /// <summary>To the nearest button on that side, counting a step aside twice as much as a step along.</summary>
    private void Move(Vector2 direction)
    {
        var from = _focused!.Center;
        ButtonWidget? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            var to = b.Center - from;
            float along = Vector2.Dot(to, direction);
            if (along < 12f) continue;
            float aside = MathF.Abs(to.X * direction.Y - to.Y * direction.X);
            float score = along + 2f * aside;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best is not null) _focused = best;
    }

    private void Place(bool menus)
    {
        bool show = menus && _shown && _focused is { IsActiveAndEnabled: true };
        if (Ring.GameObject.ActiveSelf != show) Ring.GameObject.SetActive(show);
        if (!show) return;
        var r = _focused!.Rect;
        bool wide = r.W > 1.5f * r.H;
        Ring.Sprite = wide ? PillPicture : RoundPicture;
        Ring.Size = wide ? new Vector2(r.W * 1.06f + 12f, r.H * 1.25f) : new Vector2(r.W * 1.25f, r.H * 1.25f);
        Ring.Transform.Position = new Vector3(_focused.Center, 0);
        // Over the button it rings, on a card as in the menus.
        Ring.SortingOrder = _focused.SortingOrder + 5;
    }
}

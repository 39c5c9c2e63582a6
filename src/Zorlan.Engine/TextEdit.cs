namespace Zorlan.Engine;

/// <summary>One thing done to a text field: characters typed (<see cref="Role"/> none), or an editing key's role.</summary>
public readonly record struct TextEdit(ActionRole Role, string? Text = null)
{
    public static TextEdit Typing(string text) => new(ActionRole.None, text);
}

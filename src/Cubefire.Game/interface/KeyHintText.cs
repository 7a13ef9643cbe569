namespace Cubefire.Game.Interface;

/// <summary>
/// A canvas text that names bound keys: written again while shown, so a key rebound on the Controls page shows
/// here at once.
/// </summary>
public sealed class KeyHintText : Component
{
    public Func<string>? compose;

    /// <summary>Keeps <paramref name="label"/> saying what <paramref name="compose"/> gives for the keys bound now.</summary>
    public static Text Keep(Text label, Func<string> compose)
    {
        label.sceneObject.AddComponent<KeyHintText>().compose = compose;
        label.text = compose();
        return label;
    }

    protected override void Update()
    {
        if (compose is not null && GetComponent<Text>() is { } label && compose() is var text && label.text != text)
            label.text = text;
    }
}

namespace Stepwise.Game.Game;

/// <summary>
/// The start screen's language button. It names the language it switches to, in that language
/// ("中文" while the game speaks English, "English" while it speaks Chinese), so a child who
/// cannot read the one shown still finds their own; a click switches every screen at once and
/// keeps the choice.
/// </summary>
public sealed class LanguageButton : Component
{
    [NonSerialized]
    private Label? _label;

    [NonSerialized]
    private int _shownVersion = -1;

    /// <summary>The language a click switches to.</summary>
    public string Target => World.Texts.Next();

    protected override void FirstActive()
    {
        GetComponent<Button>()?.OnClick.AddListener(Switch);
        _label = GameObject.Find("Text")?.GetComponent<Label>();
        Show();
    }

    protected override void Update() => Show();

    private void Switch()
    {
        LanguageChoice.Choose(World, Target);
        Show();
    }

    private void Show()
    {
        var texts = World.Texts;
        if (_label is null || texts.Version == _shownVersion)
        {
            return;
        }

        _shownVersion = texts.Version;
        _label.Text = texts.NameOf(texts.Next());
    }
}

using Hopwood.Content;

namespace Hopwood.Screens;

/// <summary>Writes the application's version on its own label.</summary>
public class VersionUpdate : Component
{
    protected override void Start() => GetComponent<Text>().text = GameTexts.Format("menu.version", Application.version);
}

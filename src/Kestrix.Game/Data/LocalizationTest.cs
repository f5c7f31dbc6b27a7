namespace Kestrix.Game.Data;

using Kestrix.Engine;

/// <summary>Two actions that switch the game between Chinese and English.</summary>
public sealed class LocalizationTest : Component
{
    protected override void Start() => CH();

    public void CH() => LocalizationManager._instance?.SetLanguage(LocalizationManager.Chinese);

    public void EN() => LocalizationManager._instance?.SetLanguage(LocalizationManager.English);
}

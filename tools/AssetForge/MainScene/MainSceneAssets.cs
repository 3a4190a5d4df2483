namespace AssetForge.MainScene;

/// <summary>
/// The main scene and what goes with it: the scene itself, the appearance-effect template, and the
/// language-dependent board pictures (the scene carries the English ones; a build in another language puts
/// its own on the boards' materials).
/// </summary>
public static class MainSceneAssets
{
    /// <summary>Resource path of the scene template.</summary>
    public const string ScenePath = "Scene/main";

    /// <summary>Resource path of the effect made where a new letter's object comes up.</summary>
    public const string EffectPath = "Scene/AppearanceEffect";

    /// <summary>Relative paths under the asset folder and the functions that make their bytes.</summary>
    public static IReadOnlyList<(string Path, Func<byte[]> Make)> Products { get; } =
    [
        (ScenePath + ".glb", MainScene.Build),
        (EffectPath + ".glb", AppearanceEffect.Build),
        ("Scene/Contents_EN.png", () => Art.Contents(MainScene.EnglishLetters)),
        ("Scene/Contents_LT.png", () => Art.Contents(MainScene.LithuanianLetters)),
        ("Scene/About_EN.png", () => Art.About(MainScene.SupportTextEn, MainScene.PrivacyTextEn)),
        ("Scene/About_LT.png", () => Art.About(MainScene.SupportTextLt, MainScene.PrivacyTextLt)),
        ("Scene/TutorialHand.png", Art.TutorialHand),
    ];
}

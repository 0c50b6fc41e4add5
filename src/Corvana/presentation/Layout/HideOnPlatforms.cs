using Corvana.Engine.Core;

namespace Corvana.Presentation.Layout;

/// <summary>Hides its object at start on the platforms it is marked for; the desktop build hides what is hidden for the desktop.</summary>
public sealed class HideOnPlatforms : Component
{
    public bool _hideForApple { get; init; }

    public bool _hideForAndroid { get; init; }

    public bool _hideForDesktop { get; init; }

    /// <summary>The platform this build runs as; the game is a desktop build.</summary>
    public static GamePlatform Current { get; set; } = GamePlatform.Desktop;

    protected override void Start()
    {
        var hide = Current switch
        {
            GamePlatform.Apple => _hideForApple,
            GamePlatform.Android => _hideForAndroid,
            _ => _hideForDesktop,
        };
        if (hide)
            Node.SetActive(false);
    }
}

public enum GamePlatform
{
    Desktop = 0,
    Android = 1,
    Apple = 2,
}

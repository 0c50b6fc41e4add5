/*
 * Keeps a promotion button invisible and inert from Awake until the game config text has been
 * handled. OnConfig parses the text and fetches the icon if one is named, then sets _fading, which
 * Update watches to raise the group's alpha. Input is enabled only when the fade ends.
 */
using Corvana.Engine.Core;
using Corvana.Engine.UI;
using Corvana.Platform.Links;
using Halvo.Messaging;

namespace Halvo;

public class CrossPromoConfig
{
    public string? crossPromoIcon;
    public string? crossPromoLink;
}

/// <summary>A button promoting another app; icon and link come from the game config, and it fades in once that is handled.</summary>
public sealed class UI_CrossPromoButton : Component
{
    public const float FadeTime = 0.5f;

    private CrossPromoConfig? _config;
    private float _elapsed;
    private bool _fading;

    public required Button Button { get; init; }

    public Image? Icon { get; init; }

    public required AlphaGroup Group { get; init; }

    public string _defaultLinkAndroid { get; init; } = "";

    public string _defaultLinkIOS { get; init; } = "";

    protected override void Awake()
    {
        Button.AddAction(OpenPromotion, true);
        Group.Alpha = 0;
        Group.Interactable = false;
        Group.BlocksInput = false;
        HalvoCommon.GetGameConfig(OnConfig);
    }

    /// <summary>
    /// Takes the receiver off the list so later config texts do not reach a destroyed button.
    /// </summary>
    protected override void OnDestroy() => HalvoCommon.OnGameConfigSet.Remove(OnConfig);

    private void OnConfig(string text)
    {
        Json.TryDeserialize<CrossPromoConfig>(text, out _config, out _);
        if (_config is null || string.IsNullOrEmpty(_config.crossPromoIcon))
        {
            // With no readable config or no icon name the button still fades in, showing whatever
            // Icon already holds.
            _fading = true;
            return;
        }
        MessageImages.Fetch(_config.crossPromoIcon, (picture, error) =>
        {
            // The picture can arrive after the component is destroyed, so its parts must not be
            // touched then.
            if (IsDestroyed)
                return;
            if (picture is not null && Icon is not null)
                Icon.Picture = picture;
            else if (picture is null)
                Debug.Log(error, LogLevel.Message);
            _fading = true;
        });
    }

    protected override void Update()
    {
        if (!_fading)
            return;
        // Never set back to zero, so a config arriving after a finished fade completes on the next
        // Update instead of fading again. At 0.25 s the alpha is 0.25 / 0.5 = 0.5.
        _elapsed += Host.Time.UnscaledDeltaTime;
        Group.Alpha = Math.Min(1f, _elapsed / FadeTime);
        if (_elapsed >= FadeTime)
        {
            Group.Alpha = 1;
            Group.Interactable = true;
            Group.BlocksInput = true;
            _fading = false;
        }
    }

    /// <summary>
    /// The link is chosen at press time: the config's own if it has one, else the default, which
    /// also covers a config that could not be parsed.
    /// </summary>
    public void OpenPromotion()
    {
        // the desktop is not Android: the other platform's default applies
        var link = !string.IsNullOrEmpty(_config?.crossPromoLink) ? _config!.crossPromoLink : _defaultLinkIOS;
        OutboundLinks.Open(link);
    }
}

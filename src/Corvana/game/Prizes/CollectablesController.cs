using Corvana.Engine.Resources;
using Halvo;

namespace Corvana.Game.Prizes;

/// <summary>
/// Attaches the prize pictures to the catalogue's collectables once the first player state has
/// arrived, and tells the lobby so (<see cref="OnCollectablesLoaded"/>, once per run).
/// </summary>
public static class CollectablesController
{
    public const string LogPrefix = "Collectables controller - ";

    private static Dictionary<string, Picture>? _catalogue;
    private static bool _started;

    /// <summary>Raised once, when the collectables of the first state have their pictures.</summary>
    public static event Action? OnCollectablesLoaded;

    public static bool Loaded { get; private set; }

    /// <summary>Where the pictures come from; null is the game's own set (<see cref="Pictures.Default"/>).</summary>
    public static Pictures? Source { get; set; }

    /// <summary>The folder of the picture set the catalogue is built from; "" is the whole top of the set.</summary>
    public static string Folder { get; set; } = "";

    /// <summary>Once per run, when the app has started: builds the catalogue and listens for the player state.</summary>
    public static void Start()
    {
        if (_started)
            return;
        _started = true;
        Loaded = false;
        BuildCatalogue();
        ServerSettings.OnStateSet += OnStateSet;
    }

    /// <summary>The catalogue picture of that name; none when there is no such picture.</summary>
    public static Picture? GetSprite(string? spriteName)
    {
        if (_catalogue is null || _catalogue.Count == 0)
            BuildCatalogue();
        return spriteName is not null && _catalogue!.TryGetValue(spriteName, out var picture) ? picture : null;
    }

    /// <summary>Back to the start of a run (tests).</summary>
    public static void Reset()
    {
        ServerSettings.OnStateSet -= OnStateSet;
        OnCollectablesLoaded = null;
        _catalogue = null;
        _started = false;
        Loaded = false;
        Source = null;
        Folder = "";
    }

    private static void BuildCatalogue()
    {
        var catalogue = new Dictionary<string, Picture>(StringComparer.Ordinal);
        try
        {
            // a later picture of the same name replaces an earlier one
            foreach (var picture in (Source ?? Pictures.Default).LoadFolder(Folder))
                catalogue[picture.Name] = picture;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            Debug.Log(LogPrefix + "Could not read the pictures: " + e.Message, LogLevel.Warning);
        }
        _catalogue = catalogue;
    }

    private static void OnStateSet()
    {
        var collectables = ServerSettings.GameSettings?.collectables ?? [];
        foreach (var c in collectables)
        {
            // later states bring fresh records; they get their pictures quietly
            if (Loaded && c.Icon is not null)
                continue;
            c.Icon = GetSprite(c.spriteName);
            if (c.Icon is null && !Loaded)
                Debug.Log(LogPrefix + "No sprite found for " + c.spriteName, LogLevel.Info);
        }

        if (Loaded)
            return;
        Loaded = true;
        var loaded = OnCollectablesLoaded;
        if (loaded is null)
            return;
        foreach (var handler in loaded.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Debug.Log("Error on collectables loaded handler: " + e.Message, LogLevel.Error);
            }
        }
    }
}

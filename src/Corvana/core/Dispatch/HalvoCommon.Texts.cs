namespace Halvo;

public static partial class HalvoCommon
{
    /// <summary>Receivers of the settings text, called in order each time it is set.</summary>
    public static List<Action<string>> OnGameSettingsSet { get; } = [];

    /// <summary>Receivers of the config text, called in order each time it is set.</summary>
    public static List<Action<string>> OnGameConfigSet { get; } = [];

    /// <summary>Fired with the value each time <see cref="LoadingComplete"/> is set.</summary>
    public static event Action<bool>? OnGameLoadingComplete;

    /// <summary>Fired with the value each time <see cref="InReview"/> is set.</summary>
    public static event Action<bool>? OnReviewSet;

    /// <summary>The game settings JSON text; setting it calls every settings receiver.</summary>
    public static string? GameSettings
    {
        get => _gameSettings;
        set
        {
            _gameSettings = value;
            Hooks.InvokeAll(OnGameSettingsSet, value ?? "", "Error on GameSettings receiver: ");
        }
    }

    /// <summary>
    /// The game config JSON text. Setting it stores the text, takes the review flag and the qualifiers
    /// from it and calls every config receiver; a text that is not a JSON object is kept but logged as an
    /// error, and nothing else is touched.
    /// </summary>
    public static string? GameConfig
    {
        get => _gameConfig;
        set => TrySetGameConfig(value, out _);
    }

    /// <summary>As setting <see cref="GameConfig"/>, telling the caller whether the text could be applied.</summary>
    public static bool TrySetGameConfig(string? text, out string error)
    {
        _gameConfig = text;
        if (!Json.TryDeserialize<BaseConfig>(text, out var config, out error) || config is null)
        {
            if (error.Length == 0)
                error = "the config is not a JSON object";
            Debug.Log("Could not read the game config: " + error, LogLevel.Error);
            return false;
        }
        InReview = config.isInReview;
        SetAWSQualifier(config.awsQualifier);
        SetHttpQualifier(config.httpQualifier);
        Hooks.InvokeAll(OnGameConfigSet, text ?? "", "Error on GameConfig receiver: ");
        return true;
    }

    /// <summary>Calls back now when a settings text is held, else once it is set (the same callback is registered once).</summary>
    public static void GetGameSettings(Action<string>? callback)
    {
        if (!string.IsNullOrEmpty(_gameSettings))
        {
            callback?.Invoke(_gameSettings);
            return;
        }
        if (callback != null && !OnGameSettingsSet.Contains(callback))
            OnGameSettingsSet.Add(callback);
    }

    /// <summary>As <see cref="GetGameSettings(Action{string})"/>, with the text parsed into <typeparamref name="T"/>; every call registers anew.</summary>
    public static void GetGameSettings<T>(Action<T?>? callback)
    {
        if (!string.IsNullOrEmpty(_gameSettings))
        {
            if (callback == null)
                return;
            if (Json.TryDeserialize<T>(_gameSettings, out var settings, out string error))
                callback(settings);
            else
                Debug.Log("Error on GameSettings receiver: " + error, LogLevel.Error);
            return;
        }
        OnGameSettingsSet.Add(text =>
        {
            var settings = Json.Deserialize<T>(text);
            callback?.Invoke(settings);
        });
    }

    public static void GetGameConfig(Action<string>? callback)
    {
        if (!string.IsNullOrEmpty(_gameConfig))
        {
            callback?.Invoke(_gameConfig);
            return;
        }
        if (callback != null && !OnGameConfigSet.Contains(callback))
            OnGameConfigSet.Add(callback);
    }

    public static bool LoadingComplete
    {
        get => _loadingComplete;
        set
        {
            _loadingComplete = value;
            Hooks.Invoke(OnGameLoadingComplete, value, "Error on loading complete handler: ");
        }
    }

    public static void GetGameLoaded(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_loadingComplete)
            callback(true);
        else
            OnGameLoadingComplete += callback;
    }

    public static bool InReview
    {
        get => _inReview;
        set
        {
            _inReview = value;
            _inReviewSet = true;
            Hooks.Invoke(OnReviewSet, value, "Error on review handler: ");
        }
    }

    /// <summary>Whether <see cref="InReview"/> has been set yet in this run.</summary>
    public static bool InReviewSet => _inReviewSet;

    public static void GetInReview(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_inReviewSet)
            callback(_inReview);
        else
            OnReviewSet += callback;
    }
}

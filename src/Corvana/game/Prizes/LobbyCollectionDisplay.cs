/*
 * Fills a container node with one item for each collected prize, with a pause after each, and
 * empties it when a quiz starts. Awake ties the component to Spinner's lobby and quiz events, and
 * OnDestroy unties it. UpdateCollectionDisplay reads the catalogue from the server settings and
 * hands it to the Fill coroutine, whose handle is kept in _filling so that a later update or
 * ClearDisplay can stop it midway. Fill removes the old items itself, so an update needs no
 * clearing first.
 */
using System.Collections;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Corvana.Engine.UI;
using Corvana.Game.Lobby;
using Halvo;

namespace Corvana.Game.Prizes;

/// <summary>The lobby's strip of collected prizes, filled one by one.</summary>
public sealed class LobbyCollectionDisplay : Component
{
    public Node? _itemContainer;

    /// <summary>Builds one item under the container; its first child shows the prize picture.</summary>
    public Func<Node, Node>? _itemTemplate;
    public Node? _emptyObject;
    public Node? _itemsObject;
    public float _timeBetweenItemSpawn = 0.12f;

    /// <summary>Raised when the last item of a filling is in place.</summary>
    public static event Action? OnLobbyCollectionSpawned;

    private Coroutine? _filling;

    public static void ResetEvents() => OnLobbyCollectionSpawned = null;

    // the strip fills whenever the lobby comes back, and empties when a quiz takes the screen
    protected override void Awake()
    {
        Spinner.OnLobbySetupComplete += UpdateCollectionDisplay;
        Spinner.OnReturnToLobby += UpdateCollectionDisplay;
        Spinner.OnQuizStarted += ClearDisplay;
    }

    protected override void OnDestroy()
    {
        Spinner.OnLobbySetupComplete -= UpdateCollectionDisplay;
        Spinner.OnReturnToLobby -= UpdateCollectionDisplay;
        Spinner.OnQuizStarted -= ClearDisplay;
    }

    public void UpdateCollectionDisplay()
    {
        var collectables = ServerSettings.GameSettings?.collectables ?? [];
        if (collectables.Length == 0)
        {
            SetEmptyState(true);
            Debug.Log("no collectables received", LogLevel.Warning);
            return;
        }
        // Two fillings at once would both add items to the container, so the running one stops
        // first.
        if (_filling is not null)
            StopCoroutine(_filling);
        if (!Node.ActiveInHierarchy)
            return;
        _filling = StartCoroutine(Fill(collectables));
    }

    public void ClearDisplay()
    {
        if (_filling is not null)
        {
            StopCoroutine(_filling);
            _filling = null;
        }
        RemoveItems();
    }

    private IEnumerator Fill(Collectable[] collectables)
    {
        RemoveItems();
        // One collected prize is enough to swap the empty node for the items node.
        SetEmptyState(!collectables.Any(c => c.IsCollected));
        foreach (var c in collectables)
        {
            if (!c.IsCollected || _itemTemplate is null || _itemContainer is null)
                continue;
            var item = _itemTemplate(_itemContainer);
            item.Name = c.displayName;
            if (item.Children.Count > 0)
            {
                var picture = item.Children[0];
                if (picture.GetComponent<Image>() is { } image)
                    image.Picture = c.Icon;
                picture.SetActive(true);
            }
            // Only a spawned item costs a wait, the last included: three collected prizes at 0.12
            // seconds raise the event about 0.36 seconds after the start.
            yield return Wait.Seconds(_timeBetweenItemSpawn);
        }
        _filling = null;
        var spawned = OnLobbyCollectionSpawned;
        // An exception from a handler is logged here and does not leave the coroutine.
        try
        {
            spawned?.Invoke();
        }
        catch (Exception e)
        {
            Debug.Log("Error on collection spawned handler: " + e.Message, LogLevel.Error);
        }
    }

    private void RemoveItems()
    {
        if (_itemContainer is null)
            return;
        // The loop runs over a copy because destroying a child may change Children.
        foreach (var child in _itemContainer.Children.ToArray())
            child.DestroyImmediate();
    }

    private void SetEmptyState(bool empty)
    {
        _emptyObject?.SetActive(empty);
        _itemsObject?.SetActive(!empty);
    }
}

/*
 * Builds the cards shown when a quiz ends and connects their buttons to one QuizFinishController,
 * which gets the cards and moves the player between them. Build makes the cards through Screen,
 * Primary and Secondary, then adds the controller, then the click handlers that call it. Attach
 * defers all that: it stores two callbacks in the lobby's links, and the flow is built the first
 * time the lobby asks for it and again after it was destroyed. BuildUnlockedPopup stands apart
 * from the flow and shares only the drawing helpers of QuizLayout.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.UI;
using Corvana.Game.Lobby;
using Corvana.Game.QuizEnd;

namespace Corvana.App.Layouts;

/// <summary>What the quiz end flow is built with.</summary>
public sealed record QuizEndLayoutOptions
{
    /// <summary>
    /// When unset, Build falls back to Pictures.Default, and for the ads to
    /// AdControllerAds.Instance. Both are looked up when Build runs, not when the options are
    /// created.
    /// </summary>
    public Pictures? Pictures { get; init; }
    public ILobbyAds? Ads { get; init; }

    /// <summary>The all-prizes-unlocked screen's way back; the lobby's (or, without a lobby, the flow's own leave) when unset.</summary>
    public Action? LeaveFromUnlockedAll { get; init; }
}

/// <summary>
/// The screens after a quiz with tickets: a new level reached, the offer to unlock a random prize, every prize
/// unlocked, and the in-draw, prize-unlock and added-to-collection cards. Each card waits off to the right and
/// is brought in to the middle. Also the small unlocked popup the prize gallery shows.
/// </summary>
public static class QuizEndLayout
{
    public const string RootName = "QuizEnd";
    public const string TicketsAddedName = "TicketsAddedScreen";
    public const string UnlockName = "UnlockRandomItemScreen";
    public const string AllUnlockedName = "AllPrizesUnlockedScreen";
    public const string InDrawName = "InDrawScreen";
    public const string PrizeUnlockName = "PrizeUnlockScreen";
    public const string AddedToCollectionName = "AddedToCollectionScreen";

    public const string ContinueName = "AddedContinue";
    public const string ViewInCollectionName = "ViewInCollection";
    public const string UnlockButtonName = "UnlockPrize";
    public const string NoThanksName = "NoThanks";
    public const string BackToLobbyName = "BackToLobby";

    /// <summary>Where a card waits before it is brought in.</summary>
    public const float OffScreenX = 1080f;

    /// <summary>
    /// The root comes back without a parent, so the caller has to add it to a tree, as Attach does.
    /// Null options count as options with nothing set.
    /// </summary>
    public static Node Build(QuizEndLayoutOptions? options = null)
    {
        var o = options ?? new QuizEndLayoutOptions();
        var p = o.Pictures ?? Pictures.Default;
        var root = new Node(RootName);
        root.Rect.Stretch();
        // Build hides the cards but not the root, so this shade is not held back with them. Attach
        // adds the root only when the flow is asked for.
        root.AddComponent(new Panel { Color = Theme.Shade });

        // The name label is dropped here and for the other cards except the unlock card, so on
        // those it stays blank. The image gets no picture in this method; the controller receives
        // it instead.
        var (added, addedImage, _) = Screen(root, TicketsAddedName, "New level reached!", "Your tickets filled a whole level of this prize.", Theme.Sun);
        var addedContinue = Primary(added, ContinueName, "Continue", Theme.Go);
        var view = Secondary(added, ViewInCollectionName, "View in collection");

        var (unlock, unlockImage, unlockName) = Screen(root, UnlockName, "Unlock a new prize!", "Watch a video to put it on the wheel.", Theme.Card);
        var unlockButton = Primary(unlock, UnlockButtonName, "Unlock", Theme.Go);
        QuizLayout.Icon(QuizLayout.Child(unlockButton.Node, "WatchAd", new Vector2(0f, 0.5f), new Vector2(76, 76), new Vector2(40, 0)), p, "watch-ad");
        var noThanks = Secondary(unlock, NoThanksName, "No thanks");

        var (all, allImage, _) = Screen(root, AllUnlockedName, "Every prize unlocked!", "Spin the wheel to play for any of them.", Theme.Go);
        // This picture is the same for any prize, so it is set while building. If it can't be
        // read, LoadPicture returns null and the card is still built, without the picture.
        allImage.Picture = QuizLayout.LoadPicture(p, "trophy");
        var back = Primary(all, BackToLobbyName, "Back to the wheel", Theme.Card, alone: true);

        var (inDraw, inDrawImage, _) = Screen(root, InDrawName, "You're in the draw!", "Good luck in the next prize draw.", Theme.Sun);
        inDrawImage.Picture = QuizLayout.LoadPicture(p, "ticket");
        var inDrawOk = Primary(inDraw, "InDrawOk", "Great", Theme.Go, alone: true);

        var (prizeUnlock, prizeUnlockImage, _) = Screen(root, PrizeUnlockName, "Prize unlocked!", "It can now land on the wheel.", Theme.Go);
        prizeUnlockImage.Picture = QuizLayout.LoadPicture(p, "unlock");
        var prizeUnlockOk = Primary(prizeUnlock, "PrizeUnlockOk", "Great", Theme.Go, alone: true);

        var (collection, collectionImage, _) = Screen(root, AddedToCollectionName, "Added to your collection", "", Theme.Card);
        collectionImage.Picture = QuizLayout.LoadPicture(p, "star");
        var collectionOk = Primary(collection, "CollectionOk", "Back to the wheel", Theme.Go, alone: true);

        // Comes after the cards because it takes references to them, and before the click handlers
        // because they call its methods.
        var controller = root.AddComponent(new QuizFinishController
        {
            TicketsAddedScreen = added,
            TicketsAddedImage = addedImage,
            UnlockRandomItemScreen = unlock,
            UnlockImage = unlockImage,
            UnlockName = unlockName,
            AllPrizesUnlockedScreen = all,
            InDrawScreen = inDraw,
            PrizeUnlockScreen = prizeUnlock,
            AddedToCollectionScreen = collection,
            Ads = o.Ads ?? AdControllerAds.Instance,
        });

        addedContinue.AddClick(controller.OnAddedToStashConfirm);
        view.AddClick(controller.ViewInStash);
        unlockButton.AddClick(controller.OnUnlockPressed);
        noThanks.AddClick(controller.LeaveFinishSequence);
        // The choice is made at the click, not at build time, so a lobby that appeared or was
        // destroyed in between is judged as it is then. A callback from the options wins even when
        // a lobby exists; with neither, the controller ends the flow itself.
        back.AddClick(() =>
        {
            // back through the lobby when there is one: it also asks for the player's state again
            if (o.LeaveFromUnlockedAll is { } leave)
                leave();
            else if (Spinner.Current is { IsDestroyed: false } lobby)
                lobby.LeaveDrawScreensFromUnlockedAll();
            else
                controller.LeaveFinishSequence();
        });
        inDrawOk.AddClick(controller.CloseDrawEnterScreen);
        prizeUnlockOk.AddClick(controller.ClosePrizeUnlockScreen);
        collectionOk.AddClick(controller.LeaveFinishSequence);
        // Pairs each card with its main button. Only the unlock card passes a second one, "No
        // thanks"; "View in collection" is not listed and is reached through its click handler
        // alone.
        root.AddComponent(new ScreenKeys
        {
            Screens =
            [
                (added, addedContinue, null),
                (unlock, unlockButton, noThanks),
                (all, back, null),
                (inDraw, inDrawOk, null),
                (prizeUnlock, prizeUnlockOk, null),
                (collection, collectionOk, null),
            ],
        });
        return root;
    }

    /// <summary>
    /// Lets the lobby open the end flow: a flow is built under <paramref name="parent"/> when there is none, and
    /// the lobby's destroy removes it.
    /// </summary>
    public static void Attach(LobbyLinks links, Node parent, QuizEndLayoutOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(links);
        ArgumentNullException.ThrowIfNull(parent);
        // Shared by the two callbacks below and kept alive by them. Each call of Attach has its
        // own, and a second call on the same links replaces the callbacks, so the earlier flow can
        // no longer be reached through them.
        Node? current = null;
        links.DoQuizEndFlow = prize =>
        {
            // The flow can also be destroyed from elsewhere, for instance with its parent, which
            // leaves a dead node here; testing for null alone would then reuse it. A live flow is
            // kept, so two requests in a row go to the same controller.
            if (current is null || current.IsDestroyed)
            {
                current = Build(options);
                parent.AddChild(current);
            }
            current.RequireComponent<QuizFinishController>().DoQuizEndFlow(prize);
        };
        links.DestroyQuizEnd = () =>
        {
            // Does nothing when no flow was built. Clearing the variable makes the next request
            // build a new one.
            current?.Destroy();
            current = null;
        };
    }

    /// <summary>The prize gallery's "unlocked" popup, hidden until set.</summary>
    public static ItemUnlockedPopup BuildUnlockedPopup(Node parent)
    {
        // Added to the parent at once, unlike the end flow. Image and text are left empty for the
        // ItemUnlockedPopup that gets them.
        var popup = QuizLayout.Child(parent, "ItemUnlockedPopup", new Vector2(0.5f, 0.5f), new Vector2(760, 560));
        popup.AddComponent(new Panel { Color = Color.White, CornerRadius = 56 });
        var image = QuizLayout.Child(popup, "Image", new Vector2(0.5f, 0f), new Vector2(260, 260), new Vector2(0, 60))
            .AddComponent(new Image { PreserveAspect = true });
        var text = QuizLayout.Title(popup, "Text", "", 56, new Vector2(0.5f, 1f), new Vector2(680, 160), new Vector2(0, -70), Theme.Ink);
        var component = popup.AddComponent(new ItemUnlockedPopup { Image = image, Text = text });
        popup.SetActive(false);
        return component;
    }

    private static (Node Screen, Image Image, Label Name) Screen(Node root, string name, string title, string body, Color accent)
    {
        // Cards are centred, so an offset of 1080 puts the left edge of a 920-wide card at 620
        // from the middle. That is 80 past the edge of a 1080-wide canvas, which reaches 540. A
        // wider card needs a larger OffScreenX to stay out of sight.
        var screen = QuizLayout.Child(root, name, new Vector2(0.5f, 0.5f), new Vector2(920, 1280), new Vector2(OffScreenX, 0));
        screen.AddComponent(new Panel { Color = Color.White, CornerRadius = 60 });
        var band = QuizLayout.Child(screen, "Band", new Vector2(0.5f, 0f), new Vector2(920, 240));
        band.AddComponent(new Panel { Color = accent, CornerRadius = 60 });
        // squares off the band's lower corners, where it meets the white card
        var foot = QuizLayout.Child(band, "Foot", new Vector2(0.5f, 1f), new Vector2(920, 60));
        foot.AddComponent(new Panel { Color = accent });
        QuizLayout.Title(screen, "Title", title, 70, new Vector2(0.5f, 0f), new Vector2(840, 200), new Vector2(0, 20), Color.White);
        var halo = QuizLayout.Child(screen, "Halo", new Vector2(0.5f, 0f), new Vector2(380, 380), new Vector2(0, 280));
        halo.AddComponent(new Panel { Color = accent.WithAlpha(0.25f), CornerRadius = 190 });
        // Centred in the halo: that spans 280 to 660 down the card and the image 320 to 620, which
        // leaves 40 on either side.
        var image = QuizLayout.Child(screen, "Image", new Vector2(0.5f, 0f), new Vector2(300, 300), new Vector2(0, 320))
            .AddComponent(new Image { PreserveAspect = true });
        var nameText = QuizLayout.Title(screen, "Name", "", 60, new Vector2(0.5f, 0f), new Vector2(840, 100), new Vector2(0, 700), Theme.Ink);
        QuizLayout.Body(screen, "Body", body, 40, new Vector2(0.5f, 0f), new Vector2(820, 140), new Vector2(0, 800), Theme.Ink);
        // Hidden as well as off to the side, so a card has to be both activated and moved before
        // it can be seen.
        screen.SetActive(false);
        return (screen, image, nameText);
    }

    // a screen's only button sits where the pair would end, so the card has no empty foot
    private static Button Primary(Node screen, string name, string caption, Color color, bool alone = false) =>
        LayoutKit.Button(screen, name, caption, new Vector2(0.5f, 1f), new Vector2(720, 140), new Vector2(0, alone ? -90 : -200), color, Color.White, 52).Button;

    /// <summary>
    /// On the 1280-high card this button takes up 1110 to 1220, and the primary one above it 940 to
    /// 1080 when it is not alone. That leaves 30 between them, and the primary starts just where
    /// the body text box ends.
    /// </summary>
    private static Button Secondary(Node screen, string name, string caption) =>
        LayoutKit.Button(screen, name, caption, new Vector2(0.5f, 1f), new Vector2(720, 110), new Vector2(0, -60),
            Theme.Ink.WithAlpha(0.1f), Theme.Ink, 42).Button;
}

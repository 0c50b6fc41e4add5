/*
 * Joins the jackpot parts to the lobby: the button is built at once, while the wheel and the popup
 * are passed to the controller as factories.
 */
using System.Numerics;
using Corvana.Engine.Audio;
using Corvana.Engine.Core;
using Corvana.Engine.Resources;
using Corvana.Game.Jackpot;
using Corvana.Game.Lobby;

namespace Corvana.App.Layouts.Jackpot;

/// <summary>Puts the jackpot button on the lobby's wheel screen, top left, and its controller on the lobby.</summary>
public static class JackpotSetup
{
    public static readonly Vector2 ButtonPosition = new(30, 10);

    public static JackpotWheelController Install(LobbyView lobby, Node overlays, ILobbyAds ads, Pictures pictures, AudioSystem audio)
    {
        ArgumentNullException.ThrowIfNull(lobby);
        var view = JackpotButtonLayout.Build(lobby.WheelScreen, pictures, Vector2.Zero, ButtonPosition);
        return lobby.Root.AddComponent(new JackpotWheelController
        {
            OpenButtonContainer = view.Container,
            OpenButton = view.Button,
            StateText = view.StateText,
            TimerObject = view.Timer,
            TimerText = view.TimerText,
            ReadyDecoration = view.ReadyDecoration,
            ActiveBackground = view.ActiveBackground,
            WheelTemplate = parent => JackpotWheelLayout.Build(parent, pictures, audio),
            PopupTemplate = parent => JackpotPopupLayout.Build(parent, pictures, ads),
            Parent = overlays,
            Ads = ads,
        });
    }
}

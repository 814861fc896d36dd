using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The main scene's first component. The game never unsubscribes, so every start of the main scene
/// empties the bus before anything of it subscribes; otherwise a reload would run handlers twice.
/// </summary>
public sealed class RunFirst : Behaviour
{
    protected override void Awake() => EventRouter.Clear();
}

/// <summary>
/// Made last in the main scene: once what is made at the start has subscribed (the field's spare birds
/// included), it leaves room on the bus for what first wakes later in play (labels of breaks and endings,
/// the saw), so no chain grows then.
/// </summary>
public sealed class BusRoom : Behaviour
{
    /// <summary>Handlers any chain may still gain.</summary>
    public const int Spare = 8;

    /// <summary>The field's maker of birds, whose spares subscribe as they are made; without one, room is made at the start.</summary>
    public BirdMaker? Maker;

    protected override void Update()
    {
        if (Maker is not null && !Maker.IsDestroyed && !Maker.SparesMade) return;
        enabled = false;
        int labels = FindObjectsOfType<GetLocalizedString>(true).Count + FindObjectsOfType<AndroidLocalizedText>(true).Count
            + FindObjectsOfType<JFontChanger>(true).Count;
        EventRouter.MakeRoom(Globals.Events.ChangeLanguage, labels);
        // The saw is the first to hear a frenzy or a big explosion, when it first wakes in play.
        EventRouter.MakeRoomForAll<Globals.Events>(Spare);
        EventRouter.MakeRoomForAll<Globals.DialogEvents>(Spare);
        EventRouter.MakeRoomForAll<Globals.TutorialEvents>(Spare);
        EventRouter.MakeRoomForAll<Globals.AdEvents>(Spare);
        EventRouter.MakeRoom(Spare);
    }
}

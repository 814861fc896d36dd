using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Turns a finger that goes down on a customer spot or a bin into a live scoop there, and one on the
/// empty table into a tap marker; keeps one scoop per spot and retires them all on command.
/// Its own object carries the scoop pool; the pooled scoops are its children.
/// </summary>
public sealed class ScoopManager : Behaviour
{
    public GameObject TapTriggerPool = null!;
    public int NumberOfScoops;
    public List<int> ActiveScoopPositions = new();
    public float StartTouchLimitX = 1.5f;
    public float StartTouchLimitZ = 1.5f;
    public bool ForceDisableAllScoops;
    public Trash? TrashRef;
    public TouchInput TouchInputMan = null!;

    private Pool _scoopPool = null!;
    private Pool _tapPool = null!;

    protected override void Awake()
    {
        _scoopPool = GetComponent<Pool>()!;
        _tapPool = TapTriggerPool.GetComponent<Pool>()!;
        EventRouter.Subscribe(this, Globals.Events.StartGame, _ => ForceDisableAllScoops = true);
    }

    public static bool PointWithinRange(ScoopManager scoopManager, Vector3 point) =>
        point.X >= -scoopManager.StartTouchLimitX && point.X <= scoopManager.StartTouchLimitX &&
        point.Z >= -scoopManager.StartTouchLimitZ && point.Z <= scoopManager.StartTouchLimitZ;

    protected override void Update()
    {
        bool tutorial = Globals.GameMode == Globals.GameModes.Tutorial;
        if (Globals.gameover && !tutorial && !Globals.allowBonusScoop) return;
        if (NumberOfScoops > 7) return;
        if (Time.timeScale == 0f && !tutorial) return;

        var events = TouchInputMan.Events;
        for (int i = 0; i < events.Length; i++)
        {
            var slot = events[i];
            if (slot.State != TouchEvent.States.Down) continue;
            int n = slot.TouchedObjID;
            var p = slot.Position;

            if (tutorial && Globals.TutorialState == Globals.TutorialStates.Passive) break;
            if (n == -1)
            {
                MakeTouchPoint(this, p);
                return;
            }
            if (n == TouchInput.RegrabObjID)
            {
                var scoop = slot.TouchedObj?.GetComponent<Scoop>();
                if (scoop is null) break;
                scoop.InputRef = i;
                if (scoop.AttachedToBigBomb)
                {
                    scoop.CancelFling();
                    return;
                }
                if (ActiveScoopPositions.Contains(scoop.TargetTicketSpotID)) return;
                scoop.CancelFling();
                ActiveScoopPositions.Add(scoop.TargetTicketSpotID);
                NumberOfScoops++;
                break;
            }
            if (tutorial)
            {
                if (!TutorialAllows(Globals.TutorialState, n))
                {
                    // Where the lesson asks only for taps, a spot's pad is no obstacle: it stands above the
                    // table, and a coin resting just behind it on screen could not be tapped at all.
                    if (Globals.TutorialState == Globals.TutorialStates.CanOnlyTap)
                    {
                        MakeTouchPoint(this, slot.TablePoint);
                        return;
                    }
                    break;
                }
            }
            else if (Globals.GameMode == Globals.GameModes.Classic && Globals.sawIntro == 0 && n > 3) break;
            if (PointWithinRange(this, p)) break;
            if (Globals.NumberOfPlayers == 1 && n is 0 or 1) break;

            GameObject? obj = null;
            for (int tries = 0; tries < 10; tries++)
            {
                var candidate = _scoopPool.GetPoolObject();
                if (candidate is not null && !candidate.activeSelf) { obj = candidate; break; }
            }
            if (obj is null) return;
            obj.SetActive(true);
            var made = obj.GetComponent<Scoop>()!;
            made.TargetTicketSpotID = n;
            made.IsBombScoop = n > 3;
            if (ActiveScoopPositions.Contains(n))
            {
                obj.SetActive(false);
                return;
            }
            ActiveScoopPositions.Add(n);
            made.ScoopInit = true;
            made.InputRef = i;
            made.TargetPos = p;
            NumberOfScoops++;
            EventRouter.Publish(Globals.TutorialEvents.CreateScoop, made);
        }

        if (ForceDisableAllScoops)
        {
            ForceDisableAllScoops = false;
            foreach (var child in transform.Children)
            {
                var s = child.GetComponent<Scoop>();
                if (s is not null) s.ForceDisappear = true;
            }
            NumberOfScoops = 0;
            ActiveScoopPositions.Clear();
        }
    }

    /// <summary>Which spots the tutorial's current state lets a finger start a scoop on.</summary>
    public static bool TutorialAllows(Globals.TutorialStates state, int spot) => state switch
    {
        Globals.TutorialStates.MakeScoopBottomRight => spot == 2,
        Globals.TutorialStates.MakeScoopBottomLeft => spot == 3,
        Globals.TutorialStates.MakeEitherScoop => spot is 2 or 3,
        Globals.TutorialStates.MakeBombScoop => spot == 5,
        Globals.TutorialStates.MakeEitherBombScoop => spot is 4 or 5,
        _ => false,
    };

    /// <summary>Shows a tap marker at a point on the table.</summary>
    public static void MakeTouchPoint(ScoopManager scoopManager, Vector3 point)
    {
        var marker = scoopManager._tapPool.GetPoolObject();
        if (marker is null) return;
        marker.transform.position = point + new Vector3(0, 1, 0);
        marker.SetActive(false);
        marker.SetActive(true);
        Audio.PlayAt("mouthtap", marker.transform.position);
    }
}

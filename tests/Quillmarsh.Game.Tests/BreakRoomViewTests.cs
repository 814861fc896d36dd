using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>What the camera films during a break: the room alone while it rests there, everything on the way.</summary>
public sealed class BreakRoomViewTests
{
    private static BreakTime Clock => MainScene.Breaks!.Clock;

    [Fact]
    public void RestingInTheBreakRoomTheCameraFilmsTheRoomAloneAndAllAgainOnTheWayBack()
    {
        using var f = new FieldRun().Quiet();
        var menu = MainScene.Mall!;
        var cam = menu.CamCamera;
        var tv = menu.TVCam.GetComponent<Camera>()!;
        int wide = cam.cullingMask, room = 1 << BreakRoomArt.LayerBreakRoom;
        Assert.NotEqual(0, wide & room);
        Assert.False(tv.isActiveAndEnabled, "the TV films nothing while a game is on");

        Clock.BreakTimer = BreakTime.ShiftLength(Globals.difficultySetting);
        f.Step(1);
        // The alarm rings for 2 s, then the camera takes 1 s to the room: the shop shows on the way.
        f.Seconds(2.5f);
        Assert.Equal(wide, cam.cullingMask);
        f.Seconds(1f);
        Assert.Equal(room, cam.cullingMask);

        var frame = menu.BreakRoom.transform.Find("BreakView")!;
        var floor = frame.Find("Room")!.Find("Floor")!;
        // In the camera's view and in front of the room's back wall, above its floor.
        bool InView(Vector3 world)
        {
            var p = frame.InverseTransformPoint(world);
            var v = cam.WorldToViewportPoint(world);
            return p.Z < 15f && p.Y > floor.localPosition.Y && v.Z > 0f && v.X is > 0f and < 1f && v.Y is > 0f and < 1f;
        }
        int cutScene = 0;
        for (int i = 0; i < 60 * 12 && !Clock.ContinueSign!.activeSelf; i++)
        {
            f.Step(1);
            Assert.Equal(room, cam.cullingMask);
            Assert.False(tv.isActiveAndEnabled);
            // Whatever the cut-scene brings out is on the room's layer; what the view leaves out is outside the room's walls.
            foreach (var go in f.World.Objects)
            {
                if (go.IsDestroyed || !go.activeInHierarchy || go.GetComponent<MeshRenderer>() is not { enabled: true } r) continue;
                bool inRoom = go.transform.IsChildOf(menu.BreakRoom.transform);
                if (inRoom)
                {
                    Assert.True(go.layer == BreakRoomArt.LayerBreakRoom, $"{go.name} in the break room is on layer {go.layer}");
                    if (go.transform.IsChildOf(frame.Find("BreakProps")!)) cutScene++;
                }
                else Assert.False(InView(go.transform.position), $"{go.name} stands in the break room's view, left out of it");
            }
        }
        Assert.True(Clock.ContinueSign!.activeSelf, "the continue sign came up");
        Assert.True(cutScene > 0, "the cut-scene's props were out");

        var sign = Clock.ContinueSign.GetComponent<RectTransform>()!.screenRect;
        var at = new Vector2(sign.x + sign.width / 2f, sign.y + sign.height / 2f);
        f.World.Input.SetMouse(at, true);
        f.Step(1);
        f.World.Input.SetMouse(at, false);
        f.Step(2);
        Assert.Equal(wide, cam.cullingMask);
        f.Seconds(2f);
        Assert.False(Globals.gameover, "play goes on");
        Assert.Equal(wide, cam.cullingMask);
        Assert.False(tv.isActiveAndEnabled);
    }
}

/*
 * Checks that the stage's renderer is on while the camera is above the stage and off once a new
 * pitch has carried the camera below it.
 */
using Zindlepop.Engine;

namespace Zindlepop.Tests.Screens;

public class StageTests : ScreenTestBase
{
    // Turned to look from underneath, the camera would see the stage's underside hiding the model.
    [Fact]
    public void TheStageIsHiddenWhileTheCameraLooksFromBelowIt()
    {
        BootAndPlay();
        var stage = GameObject.Find("Stage").GetComponent<MeshRenderer>();
        var cam = PX_CameraMove._instance;
        Assert.True(stage.enabled);
        Assert.True(Camera.main.transform.position.Y > stage.transform.position.Y);

        cam._pitch = -80f;
        // The camera needs frames to reach the new pitch, so its height is confirmed before the
        // renderer.
        Host.RunFrames(80);
        Assert.True(Camera.main.transform.position.Y < stage.transform.position.Y, $"camera at {Camera.main.transform.position}");
        Assert.False(stage.enabled);

        cam._pitch = 40f;
        Host.RunFrames(80);
        Assert.True(stage.enabled);
    }
}

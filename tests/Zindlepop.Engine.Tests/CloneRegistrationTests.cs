/*
 * Checks what EngineObject.Instantiate does to components that live in global lists, and whether a
 * camera's screen projection and its screen rays agree. The clone tests build a source object,
 * copy it, and then compare Camera.allCameras, AudioSource.All and Canvas.s_enabled with exact
 * expectations. Those counts hold only because the EngineTest base resets the runtime before each
 * test. The ray tests project a world point to the screen, cast a ray back through that pixel, and
 * measure how far the ray passes from the point.
 */
using Zindlepop.Engine.UI;

namespace Zindlepop.Engine.Tests;

public class CloneRegistrationTests : EngineTest
{
    [Fact]
    public void Cloned_cameras_and_audio_sources_are_registered_and_own_their_state()
    {
        var cam = new GameObject("Cam");
        cam.AddComponent<Camera>().depth = 3;
        var speaker = new GameObject("Speaker");
        var src = speaker.AddComponent<AudioSource>();
        var clip = new AudioClip("beep", new byte[8], ".wav");
        // A sound is left pending before the copy is made, so a pending list that was copied or
        // shared would show up in the clone.
        src.PlayOneShot(clip);

        var camCopy = EngineObject.Instantiate(cam);
        var speakerCopy = EngineObject.Instantiate(speaker);
        // The source camera and its one copy make two; cloning must add the copy to the list
        // without dropping the source.
        Assert.Equal(2, Camera.allCameras.Count);
        Assert.Contains(camCopy.GetComponent<Camera>(), Camera.allCameras);
        Assert.Equal(3, camCopy.GetComponent<Camera>().depth);

        var srcCopy = speakerCopy.GetComponent<AudioSource>();
        Assert.Contains(srcCopy, AudioSource.All);
        Assert.Empty(srcCopy.pendingOneShots);
        Assert.Single(src.pendingOneShots);
        srcCopy.PlayOneShot(clip);
        // Still one entry after the copy played: a list shared by both sources would hold two
        // here.
        Assert.Single(src.pendingOneShots);
    }

    [Fact]
    public void Copies_of_a_template_register_their_canvases_and_keep_their_own_listeners()
    {
        Resources.RegisterTemplate("Test/Form", () =>
        {
            var root = GameObject.WithTransform<RectTransform>("Form");
            root.AddComponent<Canvas>();
            var btn = RectTransform.Create("Btn", root.transform);
            btn.gameObject.AddComponent<Image>();
            btn.gameObject.AddComponent<Button>();
            var cam = new GameObject("UICam");
            cam.transform.SetParent(root.transform, false);
            cam.AddComponent<Camera>();
            return root;
        });
        // The loaded template is a full object with a camera and a canvas, yet the counts below
        // expect two of each after two copies, so the template itself must stay out of the global
        // lists.
        var template = Resources.Load<GameObject>("Test/Form");
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        Assert.Equal(2, Camera.allCameras.Count);
        Assert.Equal(2, Canvas.s_enabled.Count);
        int clicksA = 0;
        a.transform.Find("Btn").gameObject.GetComponent<Button>().onClick.AddListener(() => clicksA++);
        // The listener sits on a's button and the click goes to b's, so a shared onClick would
        // raise clicksA to 1.
        b.transform.Find("Btn").gameObject.GetComponent<Button>().onClick.Invoke();
        Assert.Equal(0, clicksA);
        // The copy's references point into the copy.
        var sel = b.transform.Find("Btn").gameObject.GetComponent<Button>();
        Assert.Same(b.transform.Find("Btn").gameObject.GetComponent<Image>(), sel.targetGraphic);
    }
}

public class ViewportRayTests : EngineTest
{
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, false)]
    [InlineData(0.5f, 0f, 0.5f, 1f, false)]
    [InlineData(0.25f, 0.5f, 0.5f, 0.5f, true)]
    public void Screen_rays_go_through_the_point_the_camera_shows_there(float x, float y, float w, float h, bool ortho)
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.position = new System.Numerics.Vector3(0, 0, -10);
        // For the third case the viewport covers x from 0.25 to 0.75 and y from 0.5 to 1 of the
        // screen, so the projected pixel has to be offset as well as scaled.
        cam.rect = (x, y, w, h);
        cam.orthographic = ortho;
        var world = new System.Numerics.Vector3(1.5f, -0.8f, 2f);
        var screen = cam.WorldToScreenPoint(world);
        // Inside the viewport's pixels.
        Assert.InRange(screen.X, Screen.width * x, Screen.width * (x + w));
        Assert.InRange(screen.Y, Screen.height * y, Screen.height * (y + h));
        var ray = cam.ScreenPointToRay(screen);
        var toPoint = world - ray.origin;
        // Signed length of toPoint along the unit direction; stepping that far from the origin
        // gives the point on the ray's line nearest to world, whatever the depth at which the ray
        // starts.
        var along = System.Numerics.Vector3.Dot(toPoint, System.Numerics.Vector3.Normalize(ray.direction));
        var closest = ray.origin + System.Numerics.Vector3.Normalize(ray.direction) * along;
        Assert.True(System.Numerics.Vector3.Distance(closest, world) < 1e-3f, $"ray misses by {System.Numerics.Vector3.Distance(closest, world)}");
    }
}

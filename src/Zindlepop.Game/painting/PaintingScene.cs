using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// The painting's part of the main scene: the camera rig (holder with the transitions, orbit pivot,
/// main camera), the background behind the model, and the studio where the model's picture is taken.
/// </summary>
public static class PaintingScene
{
    public const string BackgroundName = "Background";
    public const string StudioName = "ModelStudio";
    const string AnchorName = "Anchor";
    public const float DefaultZoom = -7.5f;
    public const float FieldOfView = 40f;
    /// <summary>Distance of the background from the camera.</summary>
    public const float BackgroundDistance = 30f;
    public static readonly Vector3 StudioPosition = new(0, -100, 0);

    /// <summary>Holder, pivot and main camera; returns the camera.</summary>
    public static Camera BuildCameraRig()
    {
        var holder = new GameObject("CameraHolder");
        holder.AddComponent<PX_ScreenTransition>();
        holder.AddComponent<PX_Camera>();
        var rig = new GameObject("CameraRig");
        rig.transform.SetParent(holder.transform, false);
        rig.AddComponent<PX_CameraMove>();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.SetParent(rig.transform, false);
        camGo.transform.localPosition = new Vector3(0, 0, DefaultZoom);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = FieldOfView;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 200f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.98f, 0.93f, 0.86f, 1f);
        cam.cullingMask = 1 << 0;
        // Start-up pose, so the first frames already look at the model from the orbit's angle.
        rig.transform.localEulerAngles = new Vector3(25.1f, -48.94f, 0);
        return cam;
    }

    /// <summary>The background picture: a child of the camera, so it stays behind the model whichever way the view turns.</summary>
    public static SpriteRenderer BuildBackground(Camera cam, Texture2D picture)
    {
        var bg = new GameObject(BackgroundName).AddComponent<SpriteRenderer>();
        bg.transform.SetParent(cam.transform, false);
        bg.transform.localPosition = new Vector3(0, 0, BackgroundDistance);
        // Scale 1.8 on a 1080 x 1920 canvas fills a 9:16 view exactly.
        float h = 2f * BackgroundDistance * MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad);
        bg.size = new Vector2(h * 1080f / 1920f, h) / 1.8f;
        bg.sprite = Sprite.Create(picture);
        bg.sortingOrder = -100;
        bg.transform.localScale = PX_Scene_Color.ScaleFor(PX_Scene_Color.CanvasSize());
        return bg;
    }

    /// <summary>A place far below the play area with the capture camera looking at it.</summary>
    public static Camera BuildStudio(int pictureSize)
    {
        var studio = new GameObject(StudioName);
        studio.transform.position = StudioPosition;
        new GameObject(AnchorName).transform.SetParent(studio.transform, false);
        var capGo = new GameObject("ModelCamera");
        capGo.transform.SetParent(studio.transform, false);
        capGo.transform.localPosition = new Vector3(0, 0.4f, -7f);
        capGo.transform.LookAt(StudioPosition);
        var cap = capGo.AddComponent<Camera>();
        cap.fieldOfView = 30f;
        cap.targetTexture = new RenderTexture(pictureSize, pictureSize, 24) { name = "ModelTexture" };
        cap.clearFlags = CameraClearFlags.SolidColor;
        cap.backgroundColor = new Color(0, 0, 0, 0);
        cap.cullingMask = LayerMask.GetMask(PX_ConstData.Layer_UI);
        cap.depth = -10;
        // Drawn only while a model picture is being taken.
        cap.enabled = false;
        return cap;
    }

    static Transform Studio => GameObject.Find(StudioName)?.transform;

    /// <summary>Puts the model instance in its picture pose in the studio; returns the capture camera (null without a studio).</summary>
    public static Camera PoseForPicture(PX_TotalSceneModel model)
    {
        var studio = Studio;
        var sm = model?.CurSceneModel;
        var anchor = studio?.Find(AnchorName);
        if (anchor == null || sm == null) return null;
        sm.SetShowBig(anchor);
        sm.SetUINormalType();
        var cap = studio.GetComponentInChildren<Camera>(true);
        if (cap != null) cap.enabled = true;
        return cap;
    }

    /// <summary>Takes the model back from the studio to its catalogue model.</summary>
    public static void EndPicture(PX_TotalSceneModel model, Camera cap)
    {
        if (cap != null) cap.enabled = false;
        var studio = Studio;
        var anchor = studio?.Find(AnchorName);
        if (anchor != null) anchor.localRotation = Quaternion.Identity;
        var sm = model?.CurSceneModel;
        if (sm == null || model == null || !model.IsAlive) return;
        PX_Tools.TransformMakeZero(sm.transform, model.transform);
    }
}

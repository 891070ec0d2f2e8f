/*
 * Turns drags, pinches and wheel steps into an eased orbit and zoom, and plays full-screen colour
 * transitions. Init captures the default angles and zoom, and DoUpdate does nothing until it has
 * run. Each DoUpdate first lets one source move the targets _pitch, _yaw and _zoom, then eases the
 * current values towards them and writes those to the pivot and camera. The two Refresh methods
 * set target and current together, so the view jumps back instead of gliding.
 */
using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// The orbit around the model: this object is the pivot, the main camera its child at a negative
/// forward offset. Dragging turns, pinching (or the wheel) zooms, the settlement screen turns by itself.
/// </summary>
public class PX_CameraMove : Mono_Singleton_DontDestroyOnLoad<PX_CameraMove>
{
    public float _pitch = 25.1f;
    public float _pitchSensitivity = 0.1f;
    public float _pitchMin = -90f, _pitchMax = 90f;
    public float _yaw = -48.94f;
    public float _yawSensitivity = 0.1f;
    public float _settlementRotateSpeed = 10f;
    public float _dampening = 10f;
    /// <summary>
    /// Angles actually shown, in degrees; they trail the targets _pitch and _yaw.
    /// </summary>
    public float _currentPitch, _currentYaw;
    public float _defaultPitch, _defaultYaw;
    public Vector3 _initialAngle;
    /// <summary>
    /// Set by the first press during settlement, which ends the automatic turn until RefreshPostion
    /// clears it.
    /// </summary>
    public bool isFirstTouch;
    public GameObject _cameraTrans;
    public float _minZoomValue = -10f, _maxZoomValue = -5f;
    public float _defaultZoomValue;
    public float _curZoomValue;
    /// <summary>
    /// Target zoom as a local Z offset; _curZoomValue follows it.
    /// </summary>
    public float _zoom;
    /// <summary>Pinch factor of one mouse wheel step.</summary>
    public float _wheelSensitivity = 0.1f;

    public bool IsInited { get; private set; }

    public void Init()
    {
        transform.localEulerAngles = new Vector3(_pitch, _yaw, 0);
        _initialAngle = transform.localEulerAngles;
        // The defaults come from the live targets, so a second Init after a drag would adopt the
        // dragged angles as defaults.
        _currentPitch = _defaultPitch = _pitch;
        _currentYaw = _defaultYaw = _yaw;
        _cameraTrans = FindCamera();
        // Without a camera the zoom starts midway between the limits: -10 * 0.5 + -5 * 0.5 = -7.5.
        float z = _cameraTrans != null ? _cameraTrans.transform.localPosition.Z : _minZoomValue * 0.5f + _maxZoomValue * 0.5f;
        _defaultZoomValue = _curZoomValue = _zoom = z;
        IsInited = true;
    }

    GameObject FindCamera()
    {
        var main = Camera.main;
        if (main != null) return main.gameObject;
        var child = GetComponentInChildren<Camera>(true);
        return child?.gameObject;
    }

    public void RefreshPostion()
    {
        transform.localEulerAngles = _initialAngle;
        _pitch = _currentPitch = _defaultPitch;
        _yaw = _currentYaw = _defaultYaw;
        isFirstTouch = false;
    }

    public void RefreshCameraZoom()
    {
        _curZoomValue = _zoom = _defaultZoomValue;
        if (_cameraTrans != null) _cameraTrans.transform.localPosition = new Vector3(0, 0, _defaultZoomValue);
    }

    static bool PointerDown() => Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.touchCount > 0;

    public void DoUpdate(float dt)
    {
        if (!IsInited) return;
        var state = PX_Game.HasInstance ? PX_Game._instance.GameState : EGameState.None;
        if (state == EGameState.Settlement && !isFirstTouch)
        {
            // The target shifts by a tenth of the shown pitch's distance from the initial one,
            // drawing the view back to it. This and the yaw step are per call, not scaled by dt:
            // yaw gains 0.1 * 10 = 1 degree.
            _pitch -= 0.1f * (_currentPitch - _initialAngle.X);
            _yaw += _yawSensitivity * _settlementRotateSpeed;
            if (PointerDown()) isFirstTouch = true;
        }
        else if (PointerDown()) ManualOrbit(dt);
        else WheelZoom(dt);

        _pitch = Mathf.Clamp(_pitch, _pitchMin, _pitchMax);
        // Exponential easing keeps the speed independent of frame rate: dampening 10 at dt 1/60
        // covers about 15% of the remaining gap. A negative dampening snaps at once; zero freezes
        // the view.
        float f = _dampening < 0 ? 1f : 1f - MathF.Exp(-_dampening * dt);
        _currentPitch += (_pitch - _currentPitch) * f;
        // Yaw is neither clamped nor wrapped, so easing never swings back across a full turn.
        _currentYaw += (_yaw - _currentYaw) * f;
        transform.localRotation = Rotations.Euler(_currentPitch, _currentYaw, 0);
        if (_cameraTrans != null && _cameraTrans.IsAlive)
        {
            _curZoomValue = Mathf.Clamp(_curZoomValue + (_zoom - _curZoomValue) * f, _minZoomValue, _maxZoomValue);
            _cameraTrans.transform.localPosition = new Vector3(0, 0, _curZoomValue);
        }
    }

    void ManualOrbit(float dt)
    {
        if (PX_CoreData._instance._isItemMoving) return;
        var guide = PX_NewbieGuide._instance;
        // Fingers that started over the UI are ignored, except while the guide is running.
        var fingers = PX_Import.GetFingers(!guide.IsGuideRunning);
        if (fingers.Count > 0 && fingers[0].Set && !fingers[0].Down)
        {
            var delta = PX_Import.GetScaledDelta(fingers);
            _pitch -= _pitchSensitivity * delta.Y;
            _yaw += _yawSensitivity * delta.X;
            guide.RefreshSlideValue(delta);
        }
        ApplyPinch(PX_Import.GetPinchScale(fingers, _wheelSensitivity), dt);
    }

    // The desktop's wheel zooms without a button held too.
    void WheelZoom(float dt)
    {
        // Passing a null list below yields a pinch of 1, leaving only the wheel to decide the
        // factor.
        if (Input.mouseScrollDelta.Y == 0) return;
        ApplyPinch(PX_Import.GetPinchScale(null, _wheelSensitivity), dt);
    }

    void ApplyPinch(float pinch, float dt)
    {
        if (pinch == 1f) return;
        // With pinch 0.9 and dt 1/60, _zoom moves by -0.1 * 180 / 60 = -0.3, which is farther from
        // the pivot.
        _zoom = Mathf.Clamp(_zoom + (pinch - 1f) * dt * 180f, _minZoomValue, _maxZoomValue);
        PX_NewbieGuide._instance.RefreshScaleValue(_zoom);
    }
}

/// <summary>The camera rig's holder: its spawn point and the full-screen transitions that cover scene changes.</summary>
public class PX_Camera : Mono_Singleton<PX_Camera>
{
    public Vector3 _spawnPoint;
    public PX_ScreenTransition _transition;

    PX_ScreenTransition Transition => _transition ??= GetComponent<PX_ScreenTransition>() ?? gameObject.AddComponent<PX_ScreenTransition>();

    public void RefreshSpawnPoint() => transform.position = _spawnPoint;

    /// <summary>Black transition: in (true) opens the covered screen, out (false) covers it.</summary>
    public void TriggerCameraTransition(bool isEnter) => Play(Color.black, isEnter);

    public void TriggerCameraTransitionWhite(bool isEnter) => Play(Color.white, isEnter);

    void Play(Color c, bool isEnter)
    {
        var t = Transition;
        t._enterColor = c;
        t._exitColor = c;
        if (isEnter) t.TransitionIn(); else t.TransitionOut();
    }
}

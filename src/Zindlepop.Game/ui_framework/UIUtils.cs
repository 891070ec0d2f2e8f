using Zindlepop.Engine;

namespace SUIFW;

/// <summary>The UI root and camera, found once and kept; a time formatter.</summary>
public static class UIUtils
{
    static GameObject _uiroot;
    static Camera _uicam;

    static UIUtils() => Runtime.OnReset(() => { _uiroot = null; _uicam = null; });

    /// <summary>The instance of the UI root template, "Canvas(Clone)".</summary>
    public static GameObject GetUGUIRoot()
    {
        if (_uiroot == null || !_uiroot.IsAlive) _uiroot = GameObject.Find("Canvas(Clone)");
        return _uiroot;
    }

    /// <summary>The first camera below the UI root.</summary>
    public static Camera GetUGUICam()
    {
        if (_uicam == null || !_uicam.IsAlive) _uicam = GetUGUIRoot()?.GetComponentInChildren<Camera>(true);
        return _uicam;
    }

    /// <summary>mm:ss below an hour, hh:mm:ss from an hour on.</summary>
    public static string GetSecondString(int second)
    {
        if (second < 0) second = 0;
        if (second < 3600) return string.Format("{0:D2}", second / 60) + ":" + string.Format("{0:D2}", second % 60);
        return string.Format("{0:D2}", second / 3600) + ":" + string.Format("{0:D2}", second % 3600 / 60) + ":" + string.Format("{0:D2}", second % 60);
    }
}

/// <summary>A show/hide switch bound to a control in a template.</summary>
public class UIHelper : MonoBehaviour
{
    public GameObject[] hide = Array.Empty<GameObject>();
    public GameObject[] show = Array.Empty<GameObject>();

    public void Run()
    {
        foreach (var g in hide) g?.SetActive(false);
        foreach (var g in show) g?.SetActive(true);
    }
}

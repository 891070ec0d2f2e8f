/*
 * Plays show and hide animations on UI rectangles, with one coroutine for each entry that has a
 * rectangle. StyleMove_Play first stops the coroutines of all UIAnim components on the object, so
 * a show and a hide do not pull at the same rectangle, then starts Move or Scale per entry. Within
 * an entry the steps run one after another, advanced each frame by Time.deltaTime.
 */
using System.Collections;
using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace SUIFW;

public enum UI_Anim_Style { move = 0, scale = 1 }
public enum EDirection { None = -1, Left = 0, Right = 1, Top = 2, Bottom = 3 }

[Serializable]
public class UI_MoveData
{
    public EDirection dir;
    public float timer;
    /// <summary>
    /// Distance from (0, 0) that a hiding step travels to; a showing step ignores it.
    /// </summary>
    public float offset;
}

[Serializable]
public class UI_ScaleData
{
    public float timer;
    public float startScale;
    public float targetScale;
}

[Serializable]
public class UI_AnimData
{
    public RectTransform rectT;
    /// <summary>
    /// Selects which of the two lists below is played; the other is ignored.
    /// </summary>
    public UI_Anim_Style style;
    public bool isHide;
    public List<UI_MoveData> MoveData = new();
    public List<UI_ScaleData> ScaleData = new();
}

/// <summary>
/// A show or hide animation of a form: its entries play together; a move entry brings its
/// rectangle home to (0, 0) or, when hiding, sends it away along a direction; a scale entry
/// blends the scale. Each entry calls the end action when it is done.
/// </summary>
public class UIAnim : MonoBehaviour
{
    public string str = "";
    public List<UI_AnimData> list = new();

    /// <summary>
    /// The action runs once per finished entry, so it must bear repeated calls. It does not run
    /// when the object is inactive, when no entry has a rectangle, or for entries stopped by a
    /// later play.
    /// </summary>
    public void StyleMove_Play(Action action)
    {
        foreach (var other in GetComponents<UIAnim>()) other.StopAllCoroutines();
        if (!gameObject.activeInHierarchy) return;
        foreach (var entry in list)
        {
            if (entry?.rectT == null) continue;
            StartCoroutine(entry.style == UI_Anim_Style.move ? Move(entry, action) : Scale(entry, action));
        }
    }

    /// <summary>
    /// Adds up the steps of all entries, although entries play together: entries of 0.3 and 0.5
    /// give 0.8.
    /// </summary>
    public float GetAllTime()
    {
        float t = 0f;
        foreach (var entry in list)
        {
            if (entry == null) continue;
            if (entry.style == UI_Anim_Style.move) foreach (var m in entry.MoveData) t += m.timer;
            else foreach (var s in entry.ScaleData) t += s.timer;
        }
        return t;
    }

    static Vector2 DirOf(EDirection d) => d switch
    {
        EDirection.Left => new Vector2(-1, 0),
        EDirection.Right => new Vector2(1, 0),
        EDirection.Top => new Vector2(0, 1),
        EDirection.Bottom => new Vector2(0, -1),
        _ => Vector2.Zero,
    };

    static float Progress(float elapsed, float timer) => timer <= 0f ? 1f : System.Math.Min(1f, elapsed / timer);

    IEnumerator Move(UI_AnimData entry, Action action)
    {
        var rect = entry.rectT;
        foreach (var step in entry.MoveData)
        {
            // Starts from the current position, so a showing rectangle must already be away from
            // home for the move to be seen.
            var from = rect.anchoredPosition;
            var target = entry.isHide ? DirOf(step.dir) * step.offset : Vector2.Zero;
            float elapsed = 0f;
            // With <=, a step of zero length still runs once and lands on its target. For a timer
            // of 0.25 and frames of 0.1, k is 0.4, 0.8 and then 1.
            while (elapsed <= step.timer)
            {
                elapsed += Time.deltaTime;
                float k = Progress(elapsed, step.timer);
                switch (step.dir)
                {
                    case EDirection.Left:
                    case EDirection.Right:
                        // The other axis is set to 0; a step with direction None moves nothing and
                        // only waits.
                        rect.anchoredPosition = new Vector2(from.X + (target.X - from.X) * k, 0f);
                        break;
                    case EDirection.Top:
                    case EDirection.Bottom:
                        rect.anchoredPosition = new Vector2(0f, from.Y + (target.Y - from.Y) * k);
                        break;
                }
                yield return null;
            }
        }
        action?.Invoke();
        yield return null;
    }

    IEnumerator Scale(UI_AnimData entry, Action action)
    {
        var rect = entry.rectT;
        foreach (var step in entry.ScaleData)
        {
            // Unlike Move, each step starts from its own startScale, whatever the current scale
            // is.
            var start = Vector3.One * step.startScale;
            var end = Vector3.One * step.targetScale;
            float elapsed = 0f;
            while (elapsed <= step.timer)
            {
                elapsed += Time.deltaTime;
                rect.localScale = Vector3.Lerp(start, end, Progress(elapsed, step.timer));
                yield return null;
            }
        }
        action?.Invoke();
        yield return null;
    }
}

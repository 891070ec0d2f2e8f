using System.Collections;
using System.Numerics;
using Zindlepop.Engine;

namespace SUIFW;

/// <summary>Flies an object (a picture) to a point, eased or linear, hiding it at the end if asked.</summary>
public class ItemMove : MonoBehaviour
{
    Coroutine _move;

    /// <summary>Each frame 10 % of the remaining way, for <paramref name="time"/> seconds; it does not snap to the target.</summary>
    public void MoveTo2(Vector3 targetPos, float time, bool isHide) => Restart(Eased(targetPos, time, isHide));

    /// <summary>A straight blend from where it is now to the target over <paramref name="time"/>.</summary>
    public void MoveTo(Vector3 targetPos, float time, bool isHide) => Restart(Linear(targetPos, time, isHide));

    void Restart(IEnumerator routine)
    {
        if (_move != null) StopCoroutine(_move);
        _move = gameObject.activeInHierarchy ? StartCoroutine(routine) : null;
    }

    IEnumerator Eased(Vector3 target, float time, bool isHide)
    {
        float elapsed = 0f;
        while (elapsed < time)
        {
            elapsed = System.Math.Min(elapsed + Time.deltaTime, time);
            transform.position = Vector3.Lerp(transform.position, target, 0.1f);
            yield return null;
        }
        if (isHide) gameObject.SetActive(false);
    }

    IEnumerator Linear(Vector3 target, float time, bool isHide)
    {
        var start = transform.position;
        float elapsed = 0f;
        while (elapsed < time)
        {
            elapsed = System.Math.Min(elapsed + Time.deltaTime, time);
            transform.position = Vector3.Lerp(start, target, time <= 0f ? 1f : elapsed / time);
            yield return null;
        }
        if (time <= 0f) transform.position = target;
        if (isHide) gameObject.SetActive(false);
    }
}

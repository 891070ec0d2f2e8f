/*
 * Counts a one-shot clip's length down by frame time and then calls Resource_Destory; a looping
 * sound skips the countdown, and _clip and _isLoop must be set before Resource_Activate, which
 * arms it from them.
 */
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>A pooled sound: plays its clip and goes back to the pool one frame after it ended.</summary>
public class PX_Sound : PX_ObjectBase
{
    public AudioClip _clip;
    public bool _isLoop;
    public float _volume = 1f;
    public AudioSource _source;
    public bool _isLive;
    public float _liveTime;

    protected override void Awake()
    {
        if (_source == null) _source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
    }

    public override bool DoUpdate(float dt) => true;

    public override void Resource_Activate()
    {
        base.Resource_Activate();
        _isLive = true;
        if (!_isLoop) _liveTime = _clip != null ? _clip.length : 0f;
    }

    protected override void Update()
    {
        if (!_isLive || _isLoop) return;
        // Tested before the subtraction: without a clip _liveTime starts at 0, so the first Update
        // only subtracts and the second releases.
        if (_liveTime < 0) { Resource_Destory(); return; }
        _liveTime -= Time.deltaTime;
    }

    public void StopAudio() => _source?.Stop();

    public void RefreshAudio()
    {
        if (_source == null) return;
        _source.Stop();
        _source.Play();
    }
}

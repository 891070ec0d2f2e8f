/*
 * Plays sound in three ways: pooled effects, one music player, and one-off clips. Init creates the
 * parent object for effects and fills the sound set's empty slots, so it has to run before effects
 * can be grouped under the switch. Effects and music share PlayAudio, which takes a copy from the
 * pool and starts it; the music copy is then kept in _bgmAudio and reused. One-off clips skip the
 * pool and do not consult the sound setting.
 */
using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>Plays the game's sounds and its music; the sound switch hides "AudioObject" and all under it.</summary>
public class PX_AudioPlayback : Mono_Singleton_DontDestroyOnLoad<PX_AudioPlayback>
{
    public PX_Sound _bgmAudio;
    public PX_Sound _goldMode;
    public GameObject _audioObject;

    public void Init()
    {
        if (_audioObject != null) return;
        _audioObject = new GameObject("AudioObject");
        _audioObject.transform.SetParent(transform, false);
        // The sound set comes with the content: one template per role.
        GameSounds.Fill(PX_GameData._instance._audioData);
    }

    public PX_Sound Play2D(PX_Sound template)
    {
        if (template == null) return null;
        // With sound off, one-shot effects are dropped, but a looping one is still created and
        // hung under _audioObject, whose active state AudioOnOff controls.
        if (!PX_CoreData._instance.AudioOn && !template._isLoop) return null;
        var s = PlayAudio(template);
        if (s != null && _audioObject != null) s.transform.SetParent(_audioObject.transform, false);
        return s;
    }

    public PX_Sound PlayAudio(PX_Sound template)
    {
        if (template == null) return null;
        var s = PX_ResourcePool._instance.Take(template);
        // The copy's settings are written again from the template before Play, so nothing left
        // from an earlier use of a pooled copy decides how it sounds.
        s._source.clip = template._clip;
        s._source.volume = template._volume;
        s._source.loop = template._isLoop;
        s._clip = template._clip;
        s._isLoop = template._isLoop;
        s._volume = template._volume;
        s.Resource_Activate();
        s._source.Play();
        return s;
    }

    public void Play2D_BGM(PX_Sound template, EAudioType type)
    {
        if (type != EAudioType.BGM || template == null) return;
        // The player is made once: a later call with another template keeps the first track and
        // only applies the music setting.
        if (_bgmAudio == null)
        {
            _bgmAudio = PlayAudio(template);
            // Parented beside _audioObject rather than under it, so AudioOnOff does not touch the
            // music.
            _bgmAudio.transform.SetParent(transform, false);
        }
        if (PX_CoreData._instance.BGMAudioOn)
        {
            _bgmAudio.gameObject.SetActive(true);
            _bgmAudio.RefreshAudio();
        }
        else
        {
            _bgmAudio.gameObject.SetActive(false);
            _bgmAudio.StopAudio();
        }
    }

    public void AudioOnOff(bool set)
    {
        if (_audioObject != null) _audioObject.SetActive(set);
    }

    public void BGMOnOff(bool set, bool tempPlay)
    {
        if (!set)
        {
            _bgmAudio?.gameObject.SetActive(false);
            _goldMode?.gameObject.SetActive(false);
        }
        else _bgmAudio?.gameObject.SetActive(true);
        if (_bgmAudio != null)
        {
            _bgmAudio.gameObject.SetActive(set);
            if (!tempPlay) _bgmAudio.StopAudio();
        }
    }

    public void BGM_Stop()
    {
        _bgmAudio?.StopAudio();
        _goldMode?.StopAudio();
    }

    public void BGM_Refresh()
    {
        if (_bgmAudio != null && PX_CoreData._instance.BGMAudioOn) _bgmAudio.RefreshAudio();
    }

    /// <summary>
    /// A null emitter gives the origin as the position.
    /// </summary>
    public AudioSource Play(AudioClip clip, Transform emitter, float volume = 1f, float pitch = 1f, bool loop = false) =>
        PlayOneOff(clip, emitter, emitter?.position ?? Vector3.Zero, volume, pitch, loop);

    public AudioSource Play(AudioClip clip, Vector3 point, float volume = 1f, float pitch = 1f, bool loop = false) =>
        PlayOneOff(clip, transform, point, volume, pitch, loop);

    AudioSource PlayOneOff(AudioClip clip, Transform parent, Vector3 point, float volume, float pitch, bool loop)
    {
        if (clip == null) return null;
        var go = new GameObject("Audio: " + clip.name);
        go.transform.SetParent(parent, false);
        go.transform.position = point;
        var src = go.AddComponent<AudioSource>();
        src.clip = clip;
        src.volume = volume;
        src.pitch = pitch;
        src.loop = loop;
        src.Play();
        // A one-shot's object is destroyed after the clip's length in seconds; a looping one stays
        // until the caller destroys it through the returned source.
        if (!loop) StartCoroutine(DestroyAfter(go, clip.length));
        return src;
    }

    System.Collections.IEnumerator DestroyAfter(GameObject go, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Destroy(go);
    }
}

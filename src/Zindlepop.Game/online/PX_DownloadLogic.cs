using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// Fetches files by URL: community pictures through a disk cache (one PNG file per picture, named after the
/// URL's last segment) and the window ad's video into one fixed file.
/// </summary>
public class PX_DownloadLogic
{
    public string _filePath;
    public FileStream _file;

    public void Init(string path, bool isCreateDirectory)
    {
        _filePath = Application.persistentDataPath + "/" + path;
        if (isCreateDirectory && !Directory.Exists(_filePath)) Directory.CreateDirectory(_filePath);
    }

    /// <summary>
    /// The URL's last segment without its last four characters (".png"). A segment too short for that, or
    /// one whose name could leave the cache folder or is not a plain file name, is named by a hash of the URL.
    /// </summary>
    public string GetImageName(string url)
    {
        url ??= "";
        var segment = url[(url.LastIndexOf('/') + 1)..];
        var name = segment.Length >= 4 ? segment[..^4] : "";
        if (IsPlainName(name)) return name;
        return "u" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32];
    }

    static bool IsPlainName(string name)
    {
        if (name.Length == 0 || name.Length > 128 || name[0] == '.') return false;
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.')) return false;
        return true;
    }

    public bool IsFileExist(string path) => File.Exists(path);

    /// <summary>Delivers the picture of <paramref name="url"/>: from the cache within this call, else after a download.</summary>
    public void DownloadSprite(string url, Action<Sprite> action)
    {
        var path = _filePath + GetImageName(url);
        if (IsFileExist(path))
        {
            var sprite = LoadCached(path);
            if (sprite != null)
            {
                action?.Invoke(sprite);
                return;
            }
        }
        PX_Game._instance.StartCoroutine(DownloadSpriteRoutine(url, path, action));
    }

    Sprite LoadCached(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            Debug.LogError($"~~~image cache: cannot read {Path.GetFileName(path)}: {e.Message}");
            return null;
        }
        var tex = new Texture2D(2, 2, TextureFormat.ARGB32, false);
        if (!tex.LoadImage(bytes))
        {
            // A damaged cache file would stand in for the picture for ever; fetch it again instead.
            Debug.LogError($"~~~image cache: {Path.GetFileName(path)} is not a picture; downloading it again");
            EngineObject.Destroy(tex);
            return null;
        }
        return Sprite.Create(tex);
    }

    IEnumerator DownloadSpriteRoutine(string url, string path, Action<Sprite> action)
    {
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (request.responseCode == 0 || request.responseCode >= 300) yield break;
        var tex = request.GetTexture();
        if (tex == null)
        {
            Debug.LogError("~~~image download: the answer is not a picture: " + url);
            yield break;
        }
        try
        {
            // The answer decoded, so its own bytes read back the same from the cache: no second PNG encode on the main thread.
            AtomicFile.WriteAllBytes(path, request.downloadedBytes);
        }
        catch (IOException e)
        {
            Debug.LogError($"~~~image cache: cannot write {Path.GetFileName(path)}: {e.Message}");
        }
        action?.Invoke(Sprite.Create(tex));
    }

    public void DownloadVideo(string url)
    {
        PX_Game._instance.StartCoroutine(DownloadVideoRoutine(url));
    }

    IEnumerator DownloadVideoRoutine(string url)
    {
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (request.error != null)
        {
            // Said with what was fetched: a bare transport error does not tell it was the ad's creative.
            Debug.LogError("~~~AD creative not downloaded: " + request.error + " (" + url + ")");
            yield break;
        }
        Debug.Log("~~~AD Video Download");
        CreatFile(request.downloadedBytes ?? Array.Empty<byte>());
        PX_WindowAD._instance.VideoDownloadSuccessful();
    }

    public void CreatFile(byte[] bytes)
    {
        using (_file = new FileStream(_filePath, FileMode.Create, FileAccess.Write))
        {
            _file.Write(bytes);
        }
        _file = null;
    }
}

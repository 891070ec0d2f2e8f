using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>One downloaded texture of a shared model and the parts that wear it.</summary>
public class SSubmodelData
{
    public GameObject _model;
    public string _textureUrl = "";
    public Sprite _textureSprite;
    public string[] _submodelList = Array.Empty<string>();
    public List<MeshRenderer> _meshRendererList = new();

    public void Init(CC_CB_Submodel info)
    {
        _textureUrl = info?.texture ?? "";
        _submodelList = (info?.submodelList ?? new()).Where(n => n != null).ToArray();
    }

    /// <summary>Finds the named parts under the model and asks for the texture; a part that is not there stops it.</summary>
    public void RefreshModel(GameObject modelObject)
    {
        if (modelObject == null) return;
        _model = modelObject;
        _meshRendererList.Clear();
        foreach (var name in _submodelList)
        {
            var part = modelObject.transform.FindDeep(name);
            if (part == null)
            {
                Debug.LogWarning($"~~~shared model: no part \"{name}\" in {modelObject.name}");
                return;
            }
            var r = part.GetComponentInChildren<MeshRenderer>(true);
            if (r != null) _meshRendererList.Add(r);
        }
        if (_textureUrl.Length == 0) return;
        PX_ImagePooling._instance.GetTexture(_textureUrl, CB_DownloadImage);
    }

    public void CB_DownloadImage(Sprite sprite)
    {
        _textureSprite = sprite;
        if (_model != null && _model.IsAlive)
            foreach (var r in _meshRendererList)
            {
                if (r == null || !r.IsAlive) continue;
                // The material the part is painted on: our parts paint slot 0 and draw their outline with the second.
                int slot = r.GetComponent<Zindlepop.Painting.PaintableTexture>()?.Slot ?? 0;
                var mats = r.materials;
                if (slot >= 0 && slot < mats.Length && mats[slot] != null) mats[slot].mainTexture = sprite.texture;
            }
        PX_ImagePooling._instance.RefreshTexture(_textureUrl, sprite);
    }
}

using System.Numerics;
using Zindlepop.Engine;

namespace SUIFW;

/// <summary>How forms find their parts: by path first, then child by child, depth-first.</summary>
public static class NodeHelper
{
    /// <summary>
    /// <paramref name="childName"/> as a path below <paramref name="goParent"/>; failing that, the same
    /// lookup in each child in order, so a direct child wins over a deeper node of the same name.
    /// Inactive nodes are found too.
    /// </summary>
    public static Transform FindTheChildNode(GameObject goParent, string childName)
    {
        if (goParent == null || string.IsNullOrEmpty(childName)) return null;
        return Find(goParent.transform, childName);
    }

    static Transform Find(Transform parent, string childName)
    {
        var direct = parent.Find(childName);
        if (direct != null) return direct;
        for (int i = 0; i < parent.childCount; i++)
        {
            var r = Find(parent.GetChild(i), childName);
            if (r != null) return r;
        }
        return null;
    }

    public static T GetTheChildNodeComponetScripts<T>(GameObject goParent, string childName) where T : class
    {
        var node = FindTheChildNode(goParent, childName);
        if (node == null)
        {
            Debug.Log(childName + "   is not found    parent :" + (goParent?.name ?? "null"));
            return null;
        }
        return node.gameObject.GetComponent<T>();
    }

    /// <summary>Attaches <paramref name="child"/> with a zero local placement and unit scale.</summary>
    public static void AddChildNodeToParentNode(Transform parents, Transform child)
    {
        if (parents == null || child == null) return;
        child.SetParent(parents, false);
        child.localPosition = Vector3.Zero;
        child.localScale = Vector3.One;
        child.localRotation = Quaternion.Identity;
    }

    /// <summary>The form's name: the part of its class name after the last "_".</summary>
    public static string GetUIName(BaseUIForm ui)
    {
        if (ui == null) return "";
        var cls = ui.GetType().Name;
        var parts = cls.Split('_');
        return parts.Length == 0 ? cls : parts[^1];
    }
}

/*
 * Delivers each message at once to the handlers added under its type string, kept as one combined
 * delegate per key in a shared dictionary. Nothing is queued, so a handler must be added before
 * SendMessage runs to see that message.
 */
using Zindlepop.Engine;

namespace SUIFW;

/// <summary>A message: a key and any value.</summary>
public class KeyValuesUpdate
{
    readonly string _Key;
    readonly object _Values;

    public string Key => _Key;
    public object Values => _Values;

    public KeyValuesUpdate(string key, object valueObj)
    {
        _Key = key;
        _Values = valueObj;
    }
}

public delegate void DelMessageDelivery(KeyValuesUpdate kv);

/// <summary>Messages between forms by type name; handlers run at once, in registration order.</summary>
public static class MessageCenter
{
    public static Dictionary<string, DelMessageDelivery> _dicMessages = new();

    static MessageCenter() => Runtime.OnReset(ClearALLMsgListener);

    public static void AddMsgListener(string messageType, DelMessageDelivery handler)
    {
        if (messageType == null) return;
        // The null entry gives += something to read; the indexer throws on a missing key.
        if (!_dicMessages.ContainsKey(messageType)) _dicMessages.Add(messageType, null);
        _dicMessages[messageType] += handler;
    }

    public static void RemoveMsgListener(string messageType, DelMessageDelivery handler)
    {
        if (messageType == null) return;
        // Removing the last handler leaves the key with a null delegate, which SendMessage skips.
        if (_dicMessages.ContainsKey(messageType)) _dicMessages[messageType] -= handler;
    }

    public static void ClearALLMsgListener() => _dicMessages?.Clear();

    public static void SendMessage(string messageType, KeyValuesUpdate kv)
    {
        if (messageType == null) return;
        if (_dicMessages.TryGetValue(messageType, out var del)) del?.Invoke(kv);
    }
}

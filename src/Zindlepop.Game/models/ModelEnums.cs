namespace Zindlepop;

/// <summary>Unlock rule of models, colours, decals and backgrounds.</summary>
public enum EUnlockType
{
    DefaultUnlock = 0,
    /// <summary>Unlocked by watching a rewarded advertisement from its picker.</summary>
    UDUnlock = 1,
    Achievement = 2,
    BeforeProgress = 3,
}

public enum EItemLockedType { Achievement = 0, AD = 1 }

public enum ESceneClassify { Foods = 0, Girls = 1, Street = 2, Life = 3, Toys = 4, Vehicle = 5 }

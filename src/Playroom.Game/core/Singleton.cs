using Playroom.Engine;

namespace Playroom.Game.Core;

/// <summary>The rule every long-lived service follows when its object is created.</summary>
internal static class Singleton
{
    /// <summary>
    /// Makes <paramref name="self"/> the live instance when there is none; when another one holds it, destroys
    /// <paramref name="self"/>'s object and answers false, so the caller does nothing more. A root object is kept
    /// across scene changes (the services object already is).
    /// </summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Behaviour
    {
        if (instance != null && instance != self && !instance.GameObject.IsDestroyed)
        {
            GameObject.Destroy(self.GameObject);
            return false;
        }
        instance = self;
        var o = self.GameObject;
        if (o.Parent == null && o.Scene is { IsPersistent: false }) GameObject.DontDestroyOnLoad(o);
        return true;
    }
}

namespace Kestrix.Game.Core;

using Kestrix.Engine;

/// <summary>A component the object pool can lend out and take back.</summary>
public abstract class IPoolable : Component
{
    /// <summary>Identity in the pool, given when the pool makes the copy.</summary>
    public string uuid = "";

    /// <summary>Pool key; the template's object name unless set.</summary>
    public string objName = "";

    /// <summary>Made by the pool: owners return it instead of destroying it.</summary>
    public bool mgrByPool;

    /// <summary>
    /// On a template: copies per ship of the larger side the pool makes ahead of a battle, so the
    /// fight itself never waits for one. 0: only the copies made at scene start.
    /// </summary>
    public float poolPerShip;

    /// <summary>Called when lent, after it has been placed.</summary>
    public abstract void ResetPoolObj();

    /// <summary>Called when it comes back, before it is parked.</summary>
    public abstract void Ready2ReturnObj();
}

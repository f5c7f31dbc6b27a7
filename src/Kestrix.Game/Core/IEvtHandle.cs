using Kestrix.Engine;

namespace Kestrix.Game;

/// <summary>A bus handler. Every handler sees every message and filters on its name.</summary>
public interface IEvtHandle
{
    /// <summary>Handles one message; called only by the bus.</summary>
    void OnEvt(VeskMsg msg);

    /// <summary>Whether the handler takes messages now; while false they wait in its queue.</summary>
    bool Enable();

    GameObject GetObj();
}

namespace Kestrix.Game.Core;

using Kestrix.Engine;

/// <summary>A bus handler. Every handler sees every message and filters on its name.</summary>
public interface IEvtHandle
{
    /// <summary>Handles one message; called only by the bus. How long it may be held: <see cref="VeskMsg"/>.</summary>
    void OnEvt(VeskMsg msg);

    /// <summary>
    /// Whether <see cref="OnEvt"/> would do anything with the message. One it would not is never
    /// queued for the handler, so a handler unable for a long time (on a dead ship) keeps only what
    /// it will act on. Decided on the contents, which do not change after the broadcast.
    /// </summary>
    bool Wants(VeskMsg msg) => true;

    /// <summary>Whether the handler takes messages now; while false they wait in its queue.</summary>
    bool Enable();

    GameObject GetObj();
}

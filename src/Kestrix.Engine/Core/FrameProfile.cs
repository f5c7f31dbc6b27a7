using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Kestrix.Engine;

/// <summary>
/// Where a frame's time went, for benchmarks. Attached to a scene (<see cref="Scene.Profile"/>), it
/// receives the stopwatch ticks of the frame's phases and of its physics steps' stages; with none
/// attached, the scene and its physics never read the clock.
/// </summary>
public sealed class FrameProfile
{
    /// <summary>One frame's time by part, in stopwatch ticks.</summary>
    public struct Times
    {
        // the frame's phases
        public long physics, fixedRest, update, routines, late, end;
        // the stages of its physics steps: bodies and change scan, grids, contacts, callbacks
        public long refresh, grids, contacts, callbacks;
    }

    /// <summary>The last frame, or the one under way; cleared as a frame begins (a physics step run outside a frame adds to it).</summary>
    public Times Last;

    /// <summary>The clock, read only when there is a profile to fill.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long Now(FrameProfile? profile) => profile is null ? 0 : Stopwatch.GetTimestamp();
}

// TEMPORARY stand-ins for the render model until it lands on main; removed then.
using System.Runtime.CompilerServices;

namespace Kestrix.Engine
{
    public sealed class TrailRenderer : Component
    {
        public bool emitting = true;
        public void Clear() { }
    }

    public sealed class MeshRenderer : Component
    {
        public Material? material;
        public int force;
    }
}

namespace Kestrix.Game
{
    using Kestrix.Engine;

    internal static class MaterialStandIn
    {
        private sealed class Box { public Color c = Color.white; }
        /// <summary>
        /// Keyed by material identity and held weakly, so a stored colour lasts as long as its
        /// material without keeping it alive.
        /// </summary>
        private static readonly ConditionalWeakTable<Material, Box> colors = new();

        /// <summary>
        /// The property name is ignored: each material has a single colour, and reading one that
        /// was never set stores and returns white.
        /// </summary>
        public static Color GetColor(this Material m, string property) => colors.GetOrCreateValue(m).c;
        public static void SetColor(this Material m, string property, Color value) => colors.GetOrCreateValue(m).c = value;
    }
}

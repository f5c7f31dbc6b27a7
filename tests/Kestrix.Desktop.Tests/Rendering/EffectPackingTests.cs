using System.Numerics;
using Kestrix.Desktop.Rendering;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Desktop.Tests.Rendering;

public sealed class EffectPackingTests
{
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.25f)]
    [InlineData(0.5f / 255f, 0.49f / 255f, 254.5f / 255f, 1f)]   // rounding either way at a half step
    [InlineData(-0.3f, 1.7f, float.NaN, 0.999f)]                 // out of range: clamped like the meshes' colours
    public void A_packed_colour_holds_each_channel_as_the_meshes_round_it_red_lowest(float r, float g, float b, float a)
    {
        uint p = EffectPass.Pack(new Color(r, g, b, a));
        Assert.Equal(
            (GpuMesh.Byte(r), GpuMesh.Byte(g), GpuMesh.Byte(b), GpuMesh.Byte(a)),
            ((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24)));
    }

    public static TheoryData<Vector3, Vector3, float, bool> Models => new()
    {
        // the model's place under its shot (position, turn in degrees, scale) and whether it has a shot at all
        { Vector3.Zero, Vector3.Zero, 1f, true },      // a shot's line: at the shot's origin, unturned
        { new(0f, 0f, 2f), Vector3.Zero, 1f, true },
        { Vector3.Zero, new(0f, 30f, 0f), 1f, true },
        { Vector3.Zero, Vector3.Zero, 0.5f, true },
        { new(1f, 2f, 3f), new(10f, 0f, 5f), 1f, false },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void A_lines_points_are_placed_where_its_own_transform_puts_them_while_its_shot_moves_and_turns(
        Vector3 at, Vector3 turn, float scale, bool onShot)
    {
        using var host = TestHost.Create();
        var group = new GameObject("group").Transform;
        group.SetPositionAndRotation(new Vector3(5f, -3f, 8f), MathX.Euler(0f, 90f, 0f));
        group.LocalScale = new Vector3(2f);
        var shot = new GameObject("shot").Transform;
        shot.SetParent(group, false);
        var model = new GameObject("model");
        if (onShot) model.Transform.SetParent(shot, false);
        model.Transform.LocalPosition = at;
        model.Transform.LocalRotation = MathX.Euler(turn);
        model.Transform.LocalScale = new Vector3(scale);
        var line = model.AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0f, 0f, -1.5f), new Vector3(0.2f, 0f, 1.5f)]);

        for (int frame = 0; frame < 3; frame++)
        {
            // moved and turned as a flying shot is, the placement read before the line's own transform is
            shot.LocalPosition += new Vector3(1f, 0.5f * frame, -2f);
            shot.LocalRotation = MathX.Euler(0f, 20f * frame, 5f);
            var placement = EffectPass.PlacementOf(model.Transform);
            for (int k = 0; k < 2; k++)
            {
                var got = Vector3.Transform(line.GetPosition(k), placement);
                var want = line.WorldPosition(k);
                Assert.True(Vector3.Distance(got, want) < 1e-4f, $"frame {frame}, point {k}: {got} where {want}");
            }
        }
    }
}

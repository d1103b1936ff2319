using System.Numerics;
using ElementHeist.Engine.Maths;

namespace ElementHeist.Engine.Tests.Maths;

public class ScalarTransformsTests
{
    // Bit for bit, not nearly: the navigation bake and the camera framing use these in place of the framework's
    // transforms, and every replay depends on the grid coming out exactly as it did.
    [Fact]
    public void Each_gives_the_same_bits_as_the_frameworks_transform()
    {
        var random = new Random(20261224);
        float Next(float range) => (float)((random.NextDouble() * 2 - 1) * range);
        for (var i = 0; i < 20_000; i++)
        {
            // Ranges as the game meets them (board coordinates, unit rotations, scaled poses) and wild ones.
            var range = i % 2 == 0 ? 40f : 1e6f;
            var v = new Vector3(Next(range), Next(range), Next(range));
            var m = new Matrix4x4(
                Next(range), Next(range), Next(range), Next(range),
                Next(range), Next(range), Next(range), Next(range),
                Next(range), Next(range), Next(range), Next(range),
                Next(range), Next(range), Next(range), Next(range));
            var q = new Quaternion(Next(1f), Next(1f), Next(1f), Next(1f));
            if (i % 3 != 0)
            {
                q = Quaternion.Normalize(q);
            }

            Assert.Equal(Bits(Vector3.Transform(v, m)), Bits(ScalarTransforms.TransformPoint(v, m)));
            Assert.Equal(Bits(Vector3.TransformNormal(v, m)), Bits(ScalarTransforms.TransformNormal(v, m)));
            Assert.Equal(Bits(Vector3.Transform(v, q)), Bits(ScalarTransforms.Rotate(v, q)));
        }
    }

    [Fact]
    public void Poses_the_game_builds_transform_as_the_framework_does()
    {
        // The shapes of the board: an inverted box pose (translation, scale, a turn about y) and the camera's pitch.
        var pose = Matrix4x4.CreateScale(3f, 0.5f, 7f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(2.5f, -0.25f, -6f);
        Assert.True(Matrix4x4.Invert(pose, out var inverse));
        var pitch = Quaternion.CreateFromYawPitchRoll(0f, 1.05f, 0f);
        var inversePitch = Quaternion.Inverse(pitch);
        for (var z = -80; z <= 80; z++)
        {
            for (var x = -80; x <= 80; x++)
            {
                var p = new Vector3(x * 0.1f, 0f, z * 0.1f);
                Assert.Equal(Bits(Vector3.Transform(p, inverse)), Bits(ScalarTransforms.TransformPoint(p, inverse)));
                Assert.Equal(Bits(Vector3.Transform(p, pitch)), Bits(ScalarTransforms.Rotate(p, pitch)));
                Assert.Equal(Bits(Vector3.Transform(p, inversePitch)), Bits(ScalarTransforms.Rotate(p, inversePitch)));
            }
        }

        Assert.Equal(Bits(Vector3.TransformNormal(Vector3.UnitY, inverse)), Bits(ScalarTransforms.TransformNormal(Vector3.UnitY, inverse)));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-0f)]
    [InlineData(1e-42f)]
    public void Special_values_come_out_as_the_frameworks(float special)
    {
        var v = new Vector3(special, 1f, -2f);
        var m = Matrix4x4.CreateTranslation(special, 0f, 3f) * Matrix4x4.CreateScale(2f);
        var q = Quaternion.Normalize(new Quaternion(0.2f, -0.4f, 0.1f, 0.9f));
        Assert.Equal(Bits(Vector3.Transform(v, m)), Bits(ScalarTransforms.TransformPoint(v, m)));
        Assert.Equal(Bits(Vector3.TransformNormal(v, m)), Bits(ScalarTransforms.TransformNormal(v, m)));
        Assert.Equal(Bits(Vector3.Transform(v, q)), Bits(ScalarTransforms.Rotate(v, q)));
        Assert.Equal(Bits(Vector3.Transform(Vector3.One, q with { X = special })), Bits(ScalarTransforms.Rotate(Vector3.One, q with { X = special })));
    }

    // A NaN is a NaN: which operand's sign it carries depends on the order the processor sees them, and nothing reads it.
    private static (int, int, int) Bits(Vector3 v) => (Bits(v.X), Bits(v.Y), Bits(v.Z));

    private static int Bits(float f) => float.IsNaN(f) ? int.MinValue : BitConverter.SingleToInt32Bits(f);
}

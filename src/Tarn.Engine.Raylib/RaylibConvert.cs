using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Tarn.Engine.Raylib;

/// <summary>
/// From the engine's space to the backend's. The engine is left-handed (+X right, +Y up, +Z
/// forward); the backend is right-handed, so every position and direction is mirrored along Z on
/// the way in, and matrices, written for row vectors in the engine, are transposed for column vectors.
/// </summary>
internal static class RaylibConvert
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Matrix4x4 Model(Matrix4x4 shapeOffset, Matrix4x4 localToWorld) =>
        Matrix4x4.Transpose(shapeOffset * localToWorld * MirrorZ);

    public static RColor Color(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

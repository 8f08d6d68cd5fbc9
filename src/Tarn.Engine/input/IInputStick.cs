using System.Numerics;

namespace Tarn.Engine;

/// <summary>An on-screen control whose value the input layer adds to two of its axes.</summary>
public interface IInputStick
{
    /// <summary>The stick's deflection, each component -1 to 1; y is up.</summary>
    Vector2 Value { get; }

    string HorizontalAxis { get; }

    string VerticalAxis { get; }
}

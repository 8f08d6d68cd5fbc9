/*
 * Gives the state tests an enum, sent as an int32.
 */
namespace Tarn.Net.Tests;

public enum Mood
{
    Calm = 0,
    Cross = 1,
    Sleepy = 2,
}

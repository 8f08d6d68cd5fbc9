/*
 * WeatherCycle draws its next kind by number, so values must run from zero without gaps.
 */
namespace Tarn.Game;

public enum WeatherKind
{
    Clear,
    Rain,
    Snow,
}

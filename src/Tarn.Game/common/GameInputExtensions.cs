using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Gives every world that runs the game its input with the game's buttons bound.</summary>
public static class GameInputExtensions
{
    extension(World world)
    {
        /// <summary>The world's input, with <see cref="GameButtons"/> bound on the first call.</summary>
        public Input GameInput
        {
            get
            {
                var input = world.Input;
                if (!input.Buttons.ContainsKey(GameButtons.Action))
                {
                    GameButtons.Bind(input);
                }

                return input;
            }
        }
    }
}

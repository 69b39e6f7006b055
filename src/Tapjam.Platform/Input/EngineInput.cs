/*
 * Lets callers write engine.Input, fetching the InputState from engine.Parts on each access.
 */
using Tapjam.Platform.Core;

namespace Tapjam.Platform.Input;

public static class EngineInput
{
    extension(Engine engine)
    {
        public InputState Input => engine.Parts.Get<InputState>();
    }
}

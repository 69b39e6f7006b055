using Tapjam.Platform.Core;
using Tapjam.Platform.Input;

namespace Tapjam.Platform.Audio;

public static class EngineAudio
{
    extension(Engine engine)
    {
        public AudioSystem Audio => engine.Parts.Get<AudioSystem>();

        /// <summary>The audio-clock time at which a sound started by a press of this frame sounds (see <see cref="AudioSystem.SoundTimeOfPress"/>).</summary>
        public double PressSoundTime => engine.Parts.Get<AudioSystem>().SoundTimeOfPress(engine.Parts.Get<InputState>().PressWallTime);
    }
}

namespace Tapjam.Platform.Core;

/// <summary>The points of a frame where the engine's parts do their share, in the order they come.</summary>
internal enum FramePhase
{
    /// <summary>First in every frame, after game time advanced: input begins its frame, audio's main-thread work.</summary>
    Start,
    /// <summary>With a scene loaded, after pending starts and before the frame steps (pointer dispatch).</summary>
    BeforeFrameSteps,
    /// <summary>With a scene loaded, after the routines and before the components' GUI passes.</summary>
    BeforeGuiPass,
    /// <summary>With a scene loaded, after the components' GUI passes.</summary>
    AfterGuiPass,
    /// <summary>Last in every frame, before a scene load asked for during it.</summary>
    End,
    /// <summary>Drawing the frame (<see cref="Engine.Draw"/>), in the order the hooks were added.</summary>
    Draw,
}

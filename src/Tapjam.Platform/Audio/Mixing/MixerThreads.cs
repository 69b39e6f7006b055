using System.Diagnostics;

namespace Tapjam.Platform.Audio.Mixing;

/// <summary>
/// Which threads own this mixer, checked in Debug builds. The main thread sends commands and drains reports;
/// it is the engine's (taken again each frame, as the engine's own is) or, for a mixer outside an engine, the
/// first thread that sends or drains. The audio thread renders; it is learned from the first block. A mixer
/// whose first block is rendered on its main thread renders in step (a test, an offline export): its blocks
/// stay on the main thread. Otherwise blocks never run there, and a new output thread that renders (a
/// reopened device, the silent fallback) takes the place of the last.
/// </summary>
public sealed partial class Mixer
{
    const int Undecided = 0, InStep = 1, RealTime = 2;

    int _mainThread;       // 0: not known yet
    int _audioThread;      // the thread that rendered last; 0: none yet
    int _renderMode;       // Undecided, InStep or RealTime

    /// <summary>The engine's thread, the one its frames run on, is this mixer's main thread from now on.</summary>
    [Conditional("DEBUG")]
    internal void ClaimMainThread()
    {
        Volatile.Write(ref _mainThread, Environment.CurrentManagedThreadId);
        DecideRenderMode();
    }

    [Conditional("DEBUG")]
    void AssertMainThread()
    {
        int me = Environment.CurrentManagedThreadId;
        if (Volatile.Read(ref _mainThread) == 0) ClaimMainThread();
        Debug.Assert(me == Volatile.Read(ref _mainThread), "Mixer: commands and reports belong to the main thread");
    }

    [Conditional("DEBUG")]
    void AssertAudioThread()
    {
        int me = Environment.CurrentManagedThreadId;
        if (_audioThread == 0) _audioThread = me;
        DecideRenderMode();
        int main = Volatile.Read(ref _mainThread);
        int mode = Volatile.Read(ref _renderMode);
        Debug.Assert(mode != InStep || me == main, "Mixer: a mixer rendered in step renders on its main thread");
        Debug.Assert(mode != RealTime || me != main, "Mixer: blocks are rendered on the audio thread, not the main thread");
        _audioThread = me;
    }

    /// <summary>Once both threads are known: the first block on the main thread means rendering in step.</summary>
    void DecideRenderMode()
    {
        int main = Volatile.Read(ref _mainThread), audio = Volatile.Read(ref _audioThread);
        if (main == 0 || audio == 0) return;
        Interlocked.CompareExchange(ref _renderMode, main == audio ? InStep : RealTime, Undecided);
    }
}

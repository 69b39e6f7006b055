namespace Tapjam.Platform.Core;

/// <summary>Builds the scene data of one build index: objects, components and their settings.</summary>
public interface ISceneBuilder
{
    string Name { get; }
    /// <summary>The screen's name in the window title ("Tapjam - Piano"); null: the app's name alone.</summary>
    string? ScreenTitle => null;
    void Build(Scene scene);
}

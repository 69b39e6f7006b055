/*
 * Holds one Animator state's fixed data, compared by reference.
 */
namespace Tapjam.Platform.UI;

public sealed class AnimatorState(string name, float length, Action<float>? apply)
{
    public string Name { get; } = name;
    /// <summary>
    /// Zero or less makes OnFrame pass 1.
    /// </summary>
    public float Length { get; } = length;
    public Action<float>? Apply { get; } = apply;
}

namespace Game;

/// <summary>
/// Marks a component that takes taps or presses on its object's collider. A trigger on such an object is
/// something to touch, so taps aimed at other objects stop there; see <see cref="TapQuery"/>.
/// </summary>
public interface ITapReceiver
{
}

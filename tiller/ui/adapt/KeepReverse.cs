using Engine;

namespace Tiller;

/// <summary>Marks a subtree that keeps reading left to right under a mirrored root: it is mirrored a second time.</summary>
public class KeepReverse : Behaviour
{
}

using Engine;

namespace Game;

/// <summary>One rope of level 5: the spring on the anchor that holds the door, its drawn line, and whether it is cut.</summary>
public class Level5Anchor : Behaviour
{
    public SpringJoint2D? springJoint;
    public Level5TrackLine? trackLine;
    public bool isCut;

    public SpringJoint2D? SpringJoint => springJoint;
    public Level5TrackLine? TrackLine => trackLine;
    public bool IsCut => isCut;

    public void SetCut(bool cut) => isCut = cut;

    protected override void Awake() => springJoint = GetComponent<SpringJoint2D>();
}

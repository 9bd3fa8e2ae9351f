namespace Game;

/// <summary>
/// The character of level 28: it may jump again and again in the air (<see cref="infiniteJump"/>), or up to two or
/// three times before it lands, and a speed pick-up makes it faster. Jumps beyond its allowance follow the
/// ordinary character's rule. Main thread only.
/// </summary>
public class Level28ActorCtrl : ActorCtrl
{
    public bool infiniteJump;
    public bool doubleJump;
    public bool tripleJump;
    public float increaseSpeed = 2f;
    public int jumpCount;

    /// <summary>A counted jump when the allowance holds one more, else the ordinary rule.</summary>
    public override void JumpButton()
    {
        if (infiniteJump || (doubleJump && jumpCount < 2) || (tripleJump && jumpCount < 3))
        {
            Jump();
            jumpCount++;
            return;
        }
        base.JumpButton();
    }

    /// <summary>The ordinary landing (with a buffered jump, which is not counted), then the count starts again.</summary>
    public override void HandleLanding()
    {
        base.HandleLanding();
        jumpCount = 0;
    }

    public void SwitchDouleJump()
    {
        infiniteJump = false;
        doubleJump = true;
    }

    public void SwitchTripleJump()
    {
        tripleJump = true;
        infiniteJump = false;
    }

    public void AddMoveSpeed() => moveSpeed += increaseSpeed;
}

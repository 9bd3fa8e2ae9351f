using Engine.UI;

namespace Game.UI;

/// <summary>A labelled button: the button and its label, both set in the layout.</summary>
public class CommonBtn : BaseAutoUIBind
{
    public CustomButton? btn;
    public Text? ContentTxt;

    public CustomButton? Btn => btn;
    public Text? Content => ContentTxt;

    public override void Init()
    {
    }
}

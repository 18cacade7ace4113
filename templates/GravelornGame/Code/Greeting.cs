namespace MyGame;

/// <summary>A component of the first scene: fills its label with a greeting. Public fields are saved fields: the scene sets "Who".</summary>
public class Greeting : Behaviour
{
    public string Who = "world";

    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (label is null) return;
        label.Text = $"Hello, {Who}!";
        DL.Info("[MyGame] {0}", label.Text);
    }
}

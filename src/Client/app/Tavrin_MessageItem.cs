/// <summary>One queued message: its name and its values.</summary>
public class Tavrin_MessageItem
{
    public string msg;
    public object?[]? args;

    public Tavrin_MessageItem(string msg, object?[]? args)
    {
        this.msg = msg;
        this.args = args;
    }

    public override string ToString() => $"Tavrin_MessageItem({msg}, {args?.Length ?? 0} values)";
}

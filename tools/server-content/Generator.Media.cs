namespace ServerContent;

public sealed partial class Generator
{
    public void Media()
    {
    }
}

namespace Pelu.Letters;

/// <summary>Gives the zipper's collider an action player; the zipper answers through its drag instead.</summary>
public sealed class ZipperSimpleActionPlayer : ObjectActionPlayer
{
    protected override void Start()
    {
    }

    protected override void Update()
    {
    }

    public override void StartAction()
    {
    }

    public override void StopAction()
    {
    }
}

namespace Pelu.Game;

public sealed partial class GUIScript
{
    private string _wasDownOnObjectName = "";

    public string wasDownOnObjectName => _wasDownOnObjectName;

    private void ClearDraggedObjects()
    {
    }

    private void TakeMenuStickers()
    {
    }

    private void UpdateKeys()
    {
    }
}

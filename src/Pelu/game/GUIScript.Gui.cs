namespace Pelu.Game;

public sealed partial class GUIScript
{
    private void CreateSwipeDetector()
    {
    }

    private void BuildGui()
    {
    }

    public void OnScreenSizeChanged()
    {
        AdjustCamera();
    }
}

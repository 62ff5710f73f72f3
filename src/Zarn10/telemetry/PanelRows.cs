using ScottPlot;

namespace Zarn10.Game;

/// <summary>
/// Panels stacked top to bottom, each as tall as its share: the speed wants more room than the
/// pedals. ScottPlot's own rows are all of one height.
/// </summary>
sealed class PanelRows(params float[] shares) : IMultiplotLayout
{
    public PixelRect[] GetSubplotRectangles(SubplotCollection subplots, PixelRect figure)
    {
        int n = subplots.Count;
        float whole = 0;
        for (int i = 0; i < n; i++) whole += Share(i);
        var rects = new PixelRect[n];
        float top = figure.Top;
        for (int i = 0; i < n; i++)
        {
            float bottom = i == n - 1 ? figure.Bottom : top + figure.Height * Share(i) / whole;
            rects[i] = new PixelRect(figure.Left, figure.Right, bottom, top);
            top = bottom;
        }
        return rects;
    }

    float Share(int i) => i < shares.Length ? shares[i] : 1;
}

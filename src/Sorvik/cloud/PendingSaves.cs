using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud;

// Stand-ins for members other engineers provide; removed at merge.

public sealed class vote_button_color_swap : Component
{
    public List<Color> colors = new();
    public Button? b;
    public Label? t;
    public Label? t2;

    public void voted(bool b)
    {
    }
}

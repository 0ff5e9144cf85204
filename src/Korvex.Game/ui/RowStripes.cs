using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// On a racer list (grid or results): a row's background stripe shows only while the row names a racer, so a race
/// with fewer racers than rows leaves no empty stripes below its last racer.
/// </summary>
public sealed class RowStripes : Component
{
    public List<RaceUI.RacerInfoUI> rows = new();

    protected override void OnLateUpdate()
    {
        for (int i = 0; i < rows.Count; i++)
        {
            var name = rows[i].name;
            var stripe = name?.Transform.Parent?.SceneObject.GetComponent<Image>();
            if (stripe == null) continue;
            bool used = !string.IsNullOrEmpty(name!.Text);
            if (stripe.Enabled != used) stripe.Enabled = used;
        }
    }
}

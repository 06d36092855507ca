/*
 * Builds a gauge from a JSON template and checks the mesh that its fill, mirror and gradient
 * produce together. The template sets the stored fields, the test reads them back through
 * properties, and Mesh runs a frame so that the effects are applied before the vertices are read.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Client.Tests.UiKit;

/// <summary>Graphics and effects set up by scene templates, as the screens use them.</summary>
public class UiGraphicsTemplateTests : UiGraphicsTestBase
{
    [Fact]
    public void A_templated_filled_raw_image_with_a_mirror_builds_its_mesh_from_the_stored_fields()
    {
        var template = Template.FromJson("""
        {
          "name": "Gauge",
          "rect": { "sizeDelta": [200, 100] },
          "components": [
            { "type": "GameKit.TaviKit.UIRawImage", "fields": { "m_Type": "Filled", "m_FillMethod": "Horizontal", "m_FillAmount": 0.5, "m_FillOrigin": 1 } },
            { "type": "GameKit.TaviKit.UIMirror", "fields": { "m_mirrorType": "Vertical" } },
            { "type": "GameKit.TaviKit.UIGradient", "fields": { "m_direction": "horizontal" } }
          ]
        }
        """, "gauge.json")!;
        var go = template.Instantiate();
        go.Transform.SetParent(Canvas.Transform, false);
        var raw = go.GetComponent<UIRawImage>()!;
        raw.Texture = MakeTexture(16, 16);
        Assert.Equal(UIRawImage.Type.Filled, raw.type);
        Assert.Equal(1, raw.fillOrigin);

        var v = Mesh(raw);
        // Two quads of six vertices each. The 200 x 100 rectangle is centred on its pivot, so its
        // right half spans x 0 to 100.
        Assert.Equal(12, v.Length); // the right half, squeezed into the bottom half and mirrored upwards
        Assert.All(v, x => Assert.InRange(x.position.X, 0f, 100f));
        Assert.Contains(v, x => x.position.Y > 0f);
        // Vertices lie only at x = 0 or x = 100, the ends of the filled part, so each is fully
        // black or fully white.
        Assert.All(v, x => Assert.Equal(x.position.X > 50f ? Color32.white : new Color32(0, 0, 0, 255), x.color));
    }
}

/*
 * Collects processor, memory, graphics and machine facts into one text on each Update, and OnGUI
 * draws the text last built; the graphics values come from public statics that a host may assign,
 * the rest from the runtime or fixed words.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace Common.Util;

/// <summary>Shows a block of device information, rebuilt every frame, as a label at the top left.</summary>
public class ShowSystemInfo : Behaviour, IGuiDrawer
{
    /// <summary>Graphics facts the host can fill in (the headless engine knows none).</summary>
    public static string GraphicsDeviceName = "unknown";
    public static int GraphicsMemoryMB;
    public static int RefreshRate = 60;

    public string systemInfoLabel = "";

    /// <summary>
    /// Reused by every Update, so rebuilding the text each frame does not make a new builder.
    /// </summary>
    private readonly StringBuilder m_sb = new(256);

    protected override void Update()
    {
        var sb = m_sb.Clear();
        var inv = CultureInfo.InvariantCulture;
        // Integer division rounds down to whole megabytes: 8589934592 bytes give 8192. The figure
        // is what the garbage collector may use, which a container limit can lower.
        long memoryMB = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        sb.Append(" CPU型号：").Append(RuntimeInformation.ProcessArchitecture.ToString())
            .Append("\n (").Append(Environment.ProcessorCount.ToString(inv)).Append(" cores核心数, ")
            .Append(memoryMB.ToString(inv)).Append("MB RAM内存)\n \n 显卡型号：").Append(GraphicsDeviceName)
            .Append("\n  @").Append(RefreshRate.ToString(inv)).Append(" (").Append(GraphicsMemoryMB.ToString(inv))
            .Append("MB VRAM显存)\ndeviceName=").Append(Environment.MachineName)
            .Append("\ndeviceModel=").Append(RuntimeInformation.OSDescription)
            .Append("\ndeviceType=").Append("Desktop")
            .Append('\n').Append("android");
        systemInfoLabel = sb.ToString();
    }

    public void OnGUI() => GUI.Label(new Rect(10, 10, 300, 300), systemInfoLabel);
}

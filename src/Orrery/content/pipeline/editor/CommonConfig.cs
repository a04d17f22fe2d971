/*
 * Holds camera numbers that System.Text.Json fills by field name through GameConfig's
 * IncludeFields option, so renaming a field unbinds its key; a missing key leaves 0.
 */
namespace OrreryEditor;

/// <summary>The main camera's settings in "config.json".</summary>
public sealed class CommonConfig
{
    public double main_camera_y;
    public double main_camera_z;
    public double main_camera_high_y;
    public double main_camera_high_z;
    public double main_camera_max_y;
    public double main_camera_min_y;
    public double main_camera_rotate_speed;
    public double main_camera_sensitivity;
    public double main_camera_speed_horizon;
    public double main_camera_speed_vertical;
    public double main_camera_min_dist;
}

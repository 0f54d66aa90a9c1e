// Assembly-wide settings of Splashdown.ShooterKit.
[assembly: System.CLSCompliant(false)]

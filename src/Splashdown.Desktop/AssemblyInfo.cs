// Assembly-wide settings of Splashdown.Desktop.
[assembly: System.CLSCompliant(false)]

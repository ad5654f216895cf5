// Exits at once with code 0, so a run costs only process start and stop.
return 0;

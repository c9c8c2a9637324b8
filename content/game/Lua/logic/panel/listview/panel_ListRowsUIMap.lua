-- The parts of the list screen's template, by the names its controller uses, with their kinds.
return { list = 'TableViewPro', scroll = 'ScrollRect', covers = 'TableViewPro' }
